#!/usr/bin/env bash
# Where the start-up spends its time after the first frame, against another commit: publishes this checkout and BASE
# (default 8a6ab7b) as bench/startup.sh does, starts each once to make its records, then RUNS more starts each
# (default 7) in ABBA order with --log-info, and prints per start-up step the median time (from process start) at
# which it began in both builds, then the first frame and app-open. Logging costs time of its own: the absolute
# figures are above those of bench/startup.sh; compare the two columns, not with its figures.
#   bench/startup-steps.sh [BASE] [RUNS]      FRAMES=N (default 240) frames per run; KEEP=1 keeps the temp folder
default_runs=7
# shellcheck source=bench/startup-builds.sh
source "$(dirname "$0")/startup-builds.sh"

start() { # start NAME RUN: one logged start of that build on its own data folder; appends "RUN STEP MS" lines
  local out
  out="$(cd "$work/$1" && xvfb-run -a dotnet Tilevale.dll --frames "$frames" --data-dir "$work/data-$1" --log-info 2>&1)" || true
  sed 's/<[^>]*>//g' <<< "$out" | awk -v r="$2" '
    /GameStart-->Step / { for (i = 1; i <= NF; i++) if ($i ~ /-->Step$/) s = $(i + 1); for (i = 1; i <= NF; i++) if ($i == "at") { print r, s, $(i + 1); break } }
    /first frame drawn/ { for (i = 1; i <= NF; i++) if ($i == "drawn") print r, "(first-frame)", $(i + 1) }
    /first screen frame drawn/ { for (i = 1; i <= NF; i++) if ($i == "drawn") print r, "(first-screen)", $(i + 1) }
    /app open [0-9]+/ { for (i = 1; i <= NF; i++) if ($i == "open") print r, "(app-open)", $(i + 1) }' >> "$work/$1.txt"
}
start this 0; start base 0
: > "$work/this.txt"; : > "$work/base.txt"
for i in $(seq 1 "$runs"); do
  if [ $((i % 2)) = 1 ]; then order="this base"; else order="base this"; fi
  for b in $order; do start "$b" "$i"; done
  echo "run $i/$runs done"
done

steps() { awk '{ if (!($2 in seen)) { seen[$2] = 1; print $2 } }' "$work/this.txt" "$work/base.txt"; }
echo "median start of each step, ms from process start, $runs logged starts each (ABBA), base $base:"
printf '%-32s %8s %8s\n' step this base
while read -r s; do
  a="$(awk -v s="$s" '$2 == s { print $3 }' "$work/this.txt" | median)"
  b="$(awk -v s="$s" '$2 == s { print $3 }' "$work/base.txt" | median)"
  printf '%-32s %8s %8s\n' "$s" "$a" "$b"
done < <(steps)
echo "load: $(uptime | sed 's/.*load average/load average/')"
