#!/usr/bin/env bash
# Resident memory of the published game at a screen against another commit: publishes this checkout and BASE
# (default 8a6ab7b) as bench/startup.sh does (Release, through a throw-away git worktree), then starts each RUNS
# times (default 7) in ABBA order under xvfb-run with --screen SCREEN (default MainUI, the home screen; the screen
# sample runs on a throw-away data folder of its own each time) and --frames N, reads VmRSS from /proc/<pid>/status
# every 20 ms, and prints the medians of the last reading before the process ends (the memory at that screen) and of
# the highest reading (the peak), with this checkout's ratio to BASE and the machine's load before and after.
#   bench/home-rss.sh [BASE] [RUNS]      SCREEN=NAME (default MainUI); FRAMES=N (default 400); KEEP=1 keeps the temp folder
default_runs=7
FRAMES="${FRAMES:-400}"
# shellcheck source=bench/startup-builds.sh
source "$(dirname "$0")/startup-builds.sh"
screen="${SCREEN:-MainUI}"

rss() { # rss NAME: one run of that build; prints "LAST PEAK" (kB)
  local pidf last="" peak=0 s pid runner
  pidf="$(mktemp "$work/pid.XXXXXX")"
  ( cd "$work/$1" && xvfb-run -a sh -c "dotnet Tilevale.dll --frames $frames --screen $screen >/dev/null 2>&1 & echo \$! > $pidf; wait" ) &
  runner=$!
  while [ ! -s "$pidf" ]; do sleep 0.02; done
  pid="$(cat "$pidf")"
  while [ -e "/proc/$pid/status" ]; do
    s="$(awk '/^VmRSS/ { print $2 }' "/proc/$pid/status" 2>/dev/null || true)"
    if [ -n "$s" ]; then last=$s; [ "$s" -gt "$peak" ] && peak=$s; fi
    sleep 0.02
  done
  wait "$runner" || true
  rm -f "$pidf"
  [ -n "$last" ] || { echo "no memory reading of $1" >&2; return 1; }
  echo "$last $peak"
}

echo "load before: $(uptime | sed 's/.*load average/load average/')"
: > "$work/this.txt"; : > "$work/base.txt"
for i in $(seq 1 "$runs"); do
  if [ $((i % 2)) = 1 ]; then order="this base"; else order="base this"; fi
  for b in $order; do rss "$b" >> "$work/$b.txt"; done
  printf 'run %d/%d  this: %s kB  base: %s kB  (last, peak)\n' "$i" "$runs" "$(tail -1 "$work/this.txt")" "$(tail -1 "$work/base.txt")"
done

echo "medians of $runs runs each (ABBA) at $screen after $frames frames, base $base:"
report "resident" 1 MB 1024
report "peak" 2 MB 1024
echo "load after: $(uptime | sed 's/.*load average/load average/')"
