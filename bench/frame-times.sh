#!/usr/bin/env bash
# Median window frame times of a few screens, two builds side by side (interleaved, A B B A), under xvfb-run.
#   bench/frame-times.sh BUILD_A BUILD_B [ROUNDS] [FRAMES]
# BUILD_x is a checkout whose src/Tilevale was built (Debug). Every run takes --frame-stats (frames not held to
# 60 a second) and its median frame time is read from the game's "frame-stats:" line (with FRAMES large enough,
# the median is the page's frames', once it opened). Prints each run, then per screen the median of the runs'
# medians of each build, B/A, and B's time as a ratio to B's home page; then the same of the game's own work per
# frame (the update plus the draw up to the present, from the same line).
# SCREENS (space apart) lists "LABEL:ARGS_A[:ARGS_B]", commas for spaces; an empty ARGS_A skips build A (a screen
# it does not have).
set -euo pipefail
a=${1:?build A}; b=${2:?build B}; rounds=${3:-2}; frames=${4:-1200}
screens=${SCREENS:-"home:--screen,MainUI:--screen,HomePage league::--screen,LeagueRanking rows50::--screen,LeagueRows50 versus::--screen,PKGameUI level200:--level,200"}
out=$(mktemp -d)
run() { # build label args
  [[ -z "$3" ]] && return 0
  local dll="$1/src/Tilevale/bin/Debug/net10.0" data line ms
  data=$(mktemp -d)
  line=$(cd "$dll" && xvfb-run -a dotnet Tilevale.dll ${3//,/ } --frames "$frames" --frame-stats --data-dir "$data" 2>/dev/null \
         | grep -E "^(frame|phase|draw|fill)-stats" | tr '\n' ' ' || true)
  rm -rf "$data"
  ms=$(sed -n 's/.*frame-stats: frames=[0-9]* median=\([0-9.]*\)ms.*/\1/p' <<<"$line")
  # The game's own work per frame (update and draw up to the present): less at the mercy of a loaded machine's GL.
  cpu=$(sed -n 's/.* update=\([0-9.]*\)ms draw=\([0-9.]*\)ms.*/\1 \2/p' <<<"$line" | awk '{print $1 + $2}')
  echo "$2 $label ${ms:-nan} ${cpu:-nan} $line" | tee -a "$out/runs"
}
echo "load: $(uptime)"
for ((r = 0; r < rounds; r++)); do
  for s in $screens; do
    IFS=: read -r label argsA argsB <<<"$s"
    [[ "$s" == *:*:* ]] || argsB=$argsA
    if ((r % 2 == 0)); then run "$a" A "$argsA"; run "$b" B "$argsB"; else run "$b" B "$argsB"; run "$a" A "$argsA"; fi
  done
done
echo "load: $(uptime)"
median() { sort -g | awk '{v[NR]=$1} END {if (NR==0) print "nan"; else if (NR%2) print v[(NR+1)/2]; else print (v[NR/2]+v[NR/2+1])/2}'; }
homeB=$(awk '$1=="B" && $2=="home" {print $3}' "$out/runs" | median)
homeBcpu=$(awk '$1=="B" && $2=="home" {print $4}' "$out/runs" | median)
printf '%-10s %9s %9s %7s %9s %9s %9s %7s %9s\n' screen A_ms B_ms B/A B/homeB A_cpu B_cpu B/A B/homeB
for s in $screens; do
  label=${s%%:*}
  ma=$(awk -v s="$label" '$1=="A" && $2==s {print $3}' "$out/runs" | median)
  mb=$(awk -v s="$label" '$1=="B" && $2==s {print $3}' "$out/runs" | median)
  ca=$(awk -v s="$label" '$1=="A" && $2==s {print $4}' "$out/runs" | median)
  cb=$(awk -v s="$label" '$1=="B" && $2==s {print $4}' "$out/runs" | median)
  awk -v s="$label" -v a="$ma" -v b="$mb" -v h="$homeB" -v ca="$ca" -v cb="$cb" -v ch="$homeBcpu" \
    'BEGIN {printf "%-10s %9.3f %9.3f %7.2f %9.2f %9.3f %9.3f %7.2f %9.2f\n", s, a, b, b/a, b/h, ca, cb, cb/ca, cb/ch}'
done
rm -rf "$out"
