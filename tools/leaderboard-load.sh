#!/usr/bin/env bash
# The leaderboard's load benchmark on this machine: each store behind the real endpoints on loopback,
# N clients submitting and reading for a bounded time. Prints one JSON line per store.
# usage: tools/leaderboard-load.sh [--clients N] [--seconds S] [--preload ROWS] ...  (passed on to DeepDive.LeaderboardLoad)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/DeepDive.LeaderboardLoad -c Release -v q -nologo >/dev/null
run() { dotnet tools/DeepDive.LeaderboardLoad/bin/Release/net10.0/DeepDive.LeaderboardLoad.dll "$@"; }

run --store sqlite "$@"

# A private PostgreSQL on a free port and a temporary folder, gone when the script ends.
bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
root=$(mktemp -d)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
[ "$(id -u)" = 0 ] && chown postgres "$root"
as_pg "$bin/initdb" -D "$root/data" -U postgres --auth=trust -E UTF8 --no-locale >/dev/null
trap 'as_pg "$bin/pg_ctl" -D "$root/data" -m fast -w stop >/dev/null 2>&1 || true; rm -rf "$root"' EXIT
as_pg "$bin/pg_ctl" -D "$root/data" -l "$root/log" -w -o "-p $port -k $root -c listen_addresses=127.0.0.1 -c max_connections=300" start >/dev/null
DEEPDIVE_LEADERBOARD_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres;Maximum Pool Size=100" run --store postgres "$@"
