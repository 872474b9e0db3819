#!/usr/bin/env bash
# The leaderboard's load benchmark on this machine: each store behind the real endpoints on loopback, against a
# trivial endpoint of the same server in the same run, N clients for a bounded time each. The machine may be shared:
# the runs alternate (trivial, reads, mixed; SQLite, then PostgreSQL) for --rounds rounds, and the summary gives each
# store's figures as ratios to the trivial runs beside them. Prints one JSON line per run, then the summary.
# usage: tools/leaderboard-load.sh [--rounds N] [--clients N] [--seconds S] [--preload ROWS] ...  (the rest goes to DeepDive.LeaderboardLoad)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=3
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    *) args+=("$1"); shift ;;
  esac
done
dotnet build tools/DeepDive.LeaderboardLoad -c Release -v q -nologo >/dev/null
run() { dotnet tools/DeepDive.LeaderboardLoad/bin/Release/net10.0/DeepDive.LeaderboardLoad.dll "$@" | tail -1; }

# A private PostgreSQL on a free port and a temporary folder, gone when the script ends.
bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
root=$(mktemp -d)
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
[ "$(id -u)" = 0 ] && chown postgres "$root"
as_pg "$bin/initdb" -D "$root/data" -U postgres --auth=trust -E UTF8 --no-locale >/dev/null
trap 'as_pg "$bin/pg_ctl" -D "$root/data" -m fast -w stop >/dev/null 2>&1 || true; rm -rf "$root"' EXIT
as_pg "$bin/pg_ctl" -D "$root/data" -l "$root/log" -w -o "-p $port -k $root -c listen_addresses=127.0.0.1 -c max_connections=300" start >/dev/null
pg="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres;Maximum Pool Size=100"

results=$(mktemp)
for r in $(seq "$rounds"); do
  for store in sqlite postgres; do
    for target in trivial reads mixed; do
      line=$(DEEPDIVE_LEADERBOARD_POSTGRES="$pg" run --store "$store" --target "$target" ${args[@]+"${args[@]}"})
      echo "$line"
      echo "$r $line" >> "$results"
    done
  done
done

python3 - "$results" <<'PY'
import json, sys, statistics
runs = {}
for line in open(sys.argv[1]):
    r, js = line.split(' ', 1)
    d = json.loads(js)
    runs.setdefault((d['store'], d['target']), []).append((int(r), d))
def med(xs): return statistics.median(xs)
print("summary (medians over rounds; each ratio is to the trivial run of the same store and round):")
for store in ('sqlite', 'postgres'):
    triv = {r: d['per_second'] for r, d in runs[(store, 'trivial')]}
    t = med(triv.values())
    reads = runs[(store, 'reads')]
    mixed = runs[(store, 'mixed')]
    rr = med([d['reads_per_second'] / triv[r] for r, d in reads])
    mr = med([d['per_second'] / triv[r] for r, d in mixed])
    print(f"  {store:8} trivial {t:7.0f}/s p99 {med([d['p99_ms'] for _, d in runs[(store, 'trivial')]]):5.1f} ms | "
          f"reads only {med([d['reads_per_second'] for _, d in reads]):6.0f}/s ({rr:.2f}x trivial) p99 {med([d['p99_ms'] for _, d in reads]):5.1f} ms | "
          f"mixed {med([d['per_second'] for _, d in mixed]):6.0f}/s ({mr:.2f}x) = {med([d['reads_per_second'] for _, d in mixed]):.0f} reads + "
          f"{med([d['posts_per_second'] for _, d in mixed]):.0f} posts/s, p50 {med([d['p50_ms'] for _, d in mixed]):.1f} p99 {med([d['p99_ms'] for _, d in mixed]):.1f} ms "
          f"(posts p99 {med([d['submit']['p99_ms'] for _, d in mixed]):.1f})")
PY
rm -f "$results"
