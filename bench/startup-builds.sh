# Sourced by bench/startup.sh, bench/startup-steps.sh, bench/home-rss.sh and bench/frame-times.sh: reads [BASE] [RUNS] (RUNS defaulting to $default_runs),
# publishes this checkout and BASE (default 8a6ab7b, through a throw-away git worktree) with
# `dotnet publish -c Release` into a temp folder ($work/this, $work/base), and removes it all on exit (KEEP=1 keeps
# the temp folder). Sets base, runs, frames (FRAMES, default 240) and work.
set -euo pipefail
# shellcheck source=bench/stats.sh
source "$(dirname "$0")/stats.sh"
script="bench/$(basename "$0")"
cd "$(dirname "$0")/.."
base="${1:-8a6ab7b}"
runs="${2:-$default_runs}"
frames="${FRAMES:-240}"
case "$runs" in ''|*[!0-9]*) echo "usage: $script [BASE] [RUNS]" >&2; exit 2 ;; esac
command -v xvfb-run > /dev/null || { echo "$script needs xvfb-run" >&2; exit 2; }
work="$(mktemp -d "/tmp/tilevale-$(basename "$0" .sh).XXXXXX")"
cleanup() {
  git worktree remove --force "$work/base-src" > /dev/null 2>&1 || true
  [ "${KEEP:-0}" = 1 ] && echo "kept $work" || rm -rf "$work"
}
trap cleanup EXIT

publish() { # publish SOURCE OUT
  dotnet publish "$1/src/Tilevale" -c Release -o "$2" -nologo -v q 2>&1 | grep -E " error |rror:" && return 1
  [ -f "$2/Tilevale.dll" ] || { echo "publish of $1 gave no Tilevale.dll" >&2; return 1; }
}
echo "publishing this checkout ($(git rev-parse --short HEAD)$(git diff --quiet HEAD || echo ', with local changes')) and $base"
publish . "$work/this"
git worktree add --detach "$work/base-src" "$base" > /dev/null 2>&1
publish "$work/base-src" "$work/base"
