#!/usr/bin/env bash
# The game server under its two crowds, this build beside an earlier one in one run: 300 players sending the
# largest cloud save at once (the server process's resident memory idle and at its peak), and 20,000 connections
# held from four addresses (how many new players from other addresses are still served). The load tool builds the
# earlier build's server from a throw-away worktree of the given commit (--against) and removes it at the end.
#
#   bench/server-crowds.sh [COMMIT] [load tool options...]
#
# COMMIT defaults to 724c0385; the options default to "--memory 300 --crowd 20000 --new-players 400 --rounds 2".
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_TieredPGO=0
base="${1:-724c0385}"
shift || true
options=("$@")
[ ${#options[@]} -gt 0 ] || options=(--memory 300 --crowd 20000 --new-players 400 --rounds 2)
echo "uptime: $(uptime)"
dotnet run --project bench/Tilevale.ServerLoad -c Release -- --against "$base" "${options[@]}"
echo "uptime: $(uptime)"
