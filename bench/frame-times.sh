#!/usr/bin/env bash
# Window frame times of every costly screen and of the level-200 game, this checkout against another commit:
#   bench/frame-times.sh [BASE] [ROUNDS]      FRAMES=N (default 900) frames per run; KEEP=1 keeps the temp folder
# Publishes this checkout and BASE (default 8a6ab7b, through a throw-away git worktree) with `dotnet publish -c
# Release` (see bench/startup-builds.sh), then runs each screen ROUNDS times in each build (default 7), the two
# builds interleaved (A B, then B A), under xvfb-run with --frame-stats (frames not held to 60 a second), each on a
# fresh data folder. The median frame time of a run is read from the game's "frame-stats:" line (with FRAMES large
# enough, the median is the screen's own frames, once it opened), and so is the game's own work per frame (the
# update plus the draw up to the present: less at the mercy of a loaded machine's GL). Prints every run, then per
# screen the median of the runs' medians of each build, this/BASE, and this build's time as a ratio to its home
# screen; and the load before and after.
# SCREENS (space apart) lists "LABEL:ARGS_BASE[:ARGS_THIS]", commas for spaces; an empty ARGS_BASE skips BASE (a
# screen it does not have). PUBLISHED=DIR takes the builds already published in DIR/this and DIR/base.
default_runs=7
export FRAMES="${FRAMES:-900}"
if [ -n "${PUBLISHED:-}" ]; then
  cd "$(dirname "$0")/.."
  base="${1:-8a6ab7b}"; runs="${2:-$default_runs}"; frames=$FRAMES; work=$PUBLISHED
  set -euo pipefail
  # shellcheck source=bench/stats.sh
  source bench/stats.sh
else
  # shellcheck source=bench/startup-builds.sh
  source "$(dirname "$0")/startup-builds.sh"
fi
screens=${SCREENS:-"home:--screen,MainUI album:--screen,CardAlbum versus::--screen,PKGameUI versus-event::--screen,PKActivityUI
  league::--screen,LeagueRanking pass::--screen,GoldenPassProgressUI shop:--screen,ShopUI level-clear:--screen,LevelclearUI
  level200:--level,200"}
out="$work/frame-runs"
: > "$out"
run() { # run BUILD LABEL ARGS: one run of that build; appends "BUILD LABEL MS WORK LINE" to the runs
  [[ -z "$3" ]] && return 0
  local data line ms cpu
  data=$(mktemp -d)
  line=$(cd "$work/$1" && xvfb-run -a dotnet Tilevale.dll ${3//,/ } --frames "$frames" --frame-stats --data-dir "$data" 2>/dev/null \
         | grep -E "^(frame|phase|draw|fill)-stats" | tr '\n' ' ' || true)
  rm -rf "$data"
  ms=$(sed -n 's/.*frame-stats: frames=[0-9]* median=\([0-9.]*\)ms.*/\1/p' <<<"$line")
  # A build without the figure of the game's own work (older builds) reads nan there.
  cpu=$(sed -n 's/.* update=\([0-9.]*\)ms draw=\([0-9.]*\)ms.*/\1 \2/p' <<<"$line" | awk '{print $1 + $2}')
  echo "$1 $2 ${ms:-nan} ${cpu:-nan} $line" | tee -a "$out"
}
echo "load: $(uptime)"
for ((r = 0; r < runs; r++)); do
  for s in $screens; do
    IFS=: read -r label argsBase argsThis <<<"$s"
    [[ "$s" == *:*:* ]] || argsThis=$argsBase
    if ((r % 2 == 0)); then run base "$label" "$argsBase"; run this "$label" "$argsThis"
    else run this "$label" "$argsThis"; run base "$label" "$argsBase"; fi
  done
done
echo "load: $(uptime)"
of() { awk -v b="$1" -v s="$2" -v c="$3" '$1==b && $2==s && $c!="nan" {print $c}' "$out" | median nan; }
home=$(of this home 3); homeWork=$(of this home 4)
echo "frame: median ms per frame; work: the game's update and draw per frame; x home: this build's ratio to its home"
printf '%-13s %9s %9s %9s %8s | %9s %9s %9s %8s\n' screen base_ms this_ms this/base "x home" base_work this_work this/base "x home"
for s in $screens; do
  label=${s%%:*}
  awk -v s="$label" -v a="$(of base "$label" 3)" -v b="$(of this "$label" 3)" -v h="$home" \
      -v ca="$(of base "$label" 4)" -v cb="$(of this "$label" 4)" -v ch="$homeWork" '
    function r(x, y) { return (x == "nan" || y == "nan" || y == 0) ? "-" : sprintf("%.2f", x / y) }
    function m(x) { return x == "nan" ? "-" : sprintf("%.3f", x) }
    BEGIN { printf "%-13s %9s %9s %9s %8s | %9s %9s %9s %8s\n", s, m(a), m(b), r(b, a), r(b, h), m(ca), m(cb), r(cb, ca), r(cb, ch) }'
done
