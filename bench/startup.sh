#!/usr/bin/env bash
# Start-up time of the published game against another commit: publishes this checkout and BASE (default 8a6ab7b,
# through a throw-away git worktree) with `dotnet publish -c Release` into a temp folder, starts each once to make
# its records (a first start), then RUNS times more each (default 9) in ABBA order under xvfb-run with --frames,
# and prints the medians of the times the game logs from process start ("first frame drawn N ms", the first
# screen's own frame when a splash came before it, "app open N ms") with this checkout's ratio to BASE, and the
# machine's load. Later starts only: every run keeps its data.
# A start whose output lacks a figure (app-open not reached within its frames) is told and left out.
#   bench/startup.sh [BASE] [RUNS]      FRAMES=N (default 480) frames per run; KEEP=1 keeps the temp folder
default_runs=9
# Enough frames for app-open on a loaded machine: the start-up's frames are not paced, so a wait in it takes many.
FRAMES="${FRAMES:-480}"
# shellcheck source=bench/startup-builds.sh
source "$(dirname "$0")/startup-builds.sh"

start() { # start NAME: one start of that build on its own data folder; prints "FIRST OPEN SCREEN" (ms)
  local out
  out="$(cd "$work/$1" && xvfb-run -a dotnet Tilevale.dll --frames "$frames" --data-dir "$work/data-$1" 2>&1)" || true
  local first open screen
  first="$(grep -oE 'first frame drawn [0-9]+' <<< "$out" | grep -oE '[0-9]+$' | head -1 || true)"
  open="$(grep -oE 'app open [0-9]+' <<< "$out" | grep -oE '[0-9]+$' | head -1 || true)"
  # A build that shows a splash logs its first screen's frame apart; one without a splash draws the screen first.
  screen="$(grep -oE 'first screen frame drawn [0-9]+' <<< "$out" | grep -oE '[0-9]+$' | head -1 || true)"
  [ -n "$first" ] && [ -n "$open" ] || { echo "no start-up times in the output of $1:" >&2; tail -20 <<< "$out" >&2; return 1; }
  echo "$first $open ${screen:-$first}"
}
start this > /dev/null || true
start base > /dev/null || true
: > "$work/this.txt"; : > "$work/base.txt"
for i in $(seq 1 "$runs"); do
  if [ $((i % 2)) = 1 ]; then order="this base"; else order="base this"; fi
  for b in $order; do start "$b" >> "$work/$b.txt" || echo "start $i of $b left out" >&2; done
  printf 'run %d/%d  this: %s  base: %s\n' "$i" "$runs" "$(tail -1 "$work/this.txt")" "$(tail -1 "$work/base.txt")"
done

echo "medians of $runs later starts each (ABBA), base $base:"
report "first frame" 1 ms
report "first screen" 3 ms
report "app-open" 2 ms
echo "load: $(uptime | sed 's/.*load average/load average/')"
