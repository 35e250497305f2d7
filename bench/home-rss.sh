#!/bin/bash
# Resident memory of the game at a screen, two builds side by side.
#   bench/home-rss.sh <build A folder> <build B folder> [screen=MainUI] [runs=5] [frames=400]
# A build folder holds Tilevale.dll (src/Tilevale/bin/Debug/net10.0 of a checkout). Each run starts the game in a
# virtual X server with --frames N --screen S (a throw-away data folder) and reads VmRSS from /proc/<pid>/status
# every 20 ms; the last reading before the process ends is the run's figure. Runs go A B B A A B ... (ABBA), and
# the medians of each build and their ratio B/A are printed, with the load of the machine before and after.
set -euo pipefail
a=$1; b=$2; screen=${3:-MainUI}; runs=${4:-5}; frames=${5:-400}

rss() {
  local dir=$1 pidf; pidf=$(mktemp)
  ( cd "$dir" && xvfb-run -a sh -c "dotnet Tilevale.dll --frames $frames --screen $screen >/dev/null 2>&1 & echo \$! > $pidf; wait" ) &
  local runner=$!
  while [ ! -s "$pidf" ]; do sleep 0.05; done
  local pid last="" s; pid=$(cat "$pidf")
  while [ -e "/proc/$pid/status" ]; do
    s=$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || true)
    [ -n "$s" ] && last=$s
    sleep 0.02
  done
  wait $runner || true
  rm -f "$pidf"
  echo "$last"
}

median() { sort -n | awk '{v[NR]=$1} END {print (NR % 2) ? v[(NR+1)/2] : (v[NR/2] + v[NR/2+1]) / 2}'; }

echo "load before: $(uptime)"
A=(); B=()
for ((i = 0; i < runs; i++)); do
  if ((i % 2 == 0)); then A+=("$(rss "$a")"); B+=("$(rss "$b")"); else B+=("$(rss "$b")"); A+=("$(rss "$a")"); fi
  echo "run $((i + 1)): A=${A[-1]} kB B=${B[-1]} kB"
done
echo "load after: $(uptime)"
ma=$(printf '%s\n' "${A[@]}" | median); mb=$(printf '%s\n' "${B[@]}" | median)
awk -v a="$ma" -v b="$mb" -v s="$screen" 'BEGIN { printf "%s: median A %.1f MB, B %.1f MB, B/A %.3f\n", s, a / 1024, b / 1024, b / a }'
