#!/usr/bin/env bash
# The leaderboard's load benchmark on this machine: each store behind the real endpoints on loopback, against a
# trivial endpoint of the same server in the same run, N clients for a bounded time each. The machine may be shared:
# the runs alternate (trivial, reads, mixed; SQLite, then PostgreSQL) for --rounds rounds, and the summary gives each
# store's figures as ratios to the trivial runs beside them. Prints one JSON line per run, then the summary.
# Each run lasts --seconds (no request cap unless one is given); the load average is printed before and after.
# usage: tools/leaderboard-load.sh [--rounds N] [--targets "trivial reads mixed"] [--clients N] [--seconds S] [--preload ROWS] ...
#        (the rest goes to DeepDive.LeaderboardLoad; targets may also name top and rank, the two reads apart)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=3
targets="trivial reads mixed"
args=(--max-requests 10000000)
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --targets) targets=$2; shift 2 ;;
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
echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$rounds"); do
  for store in sqlite postgres; do
    for target in $targets; do
      line=$(DEEPDIVE_LEADERBOARD_POSTGRES="$pg" run --store "$store" --target "$target" ${args[@]+"${args[@]}"})
      echo "$line"
      echo "$r $line" >> "$results"
    done
  done
done

echo "load average after: $(cut -d' ' -f1-3 /proc/loadavg)"
python3 - "$results" <<'PY'
import json, sys, statistics
runs = {}
for line in open(sys.argv[1]):
    r, js = line.split(' ', 1)
    d = json.loads(js)
    runs.setdefault((d['store'], d['target']), []).append((int(r), d))
def med(xs): return statistics.median(xs)
print("summary (medians over rounds; each ratio is to the trivial run of the same store and round; cpu: the load process's"
      " processor time a request, clients and server together):")
for store in ('sqlite', 'postgres'):
    if (store, 'trivial') not in runs: continue
    triv = {r: d['per_second'] for r, d in runs[(store, 'trivial')]}
    t = runs[(store, 'trivial')]
    line = (f"  {store:8} trivial {med(triv.values()):7.0f}/s p50 {med([d['p50_ms'] for _, d in t]):4.2f} p99 {med([d['p99_ms'] for _, d in t]):5.1f} ms"
            f" cpu {med([d['cpu_us_per_request'] for _, d in t]):4.0f} us")
    for target in ('reads', 'top', 'rank'):
        if (store, target) not in runs: continue
        rs = runs[(store, target)]
        line += (f" | {target} {med([d['reads_per_second'] for _, d in rs]):6.0f}/s ({med([d['reads_per_second'] / triv[r] for r, d in rs]):.2f}x)"
                 f" p50 {med([d['p50_ms'] for _, d in rs]):4.2f} p99 {med([d['p99_ms'] for _, d in rs]):5.1f} ms cpu {med([d['cpu_us_per_request'] for _, d in rs]):4.0f} us")
    print(line)
    if (store, 'mixed') in runs:
        mixed = runs[(store, 'mixed')]
        print(f"  {'':8} mixed {med([d['per_second'] for _, d in mixed]):6.0f}/s ({med([d['per_second'] / triv[r] for r, d in mixed]):.2f}x) = "
              f"{med([d['reads_per_second'] for _, d in mixed]):.0f} reads + {med([d['posts_per_second'] for _, d in mixed]):.0f} posts/s, "
              f"p50 {med([d['p50_ms'] for _, d in mixed]):.1f} p99 {med([d['p99_ms'] for _, d in mixed]):.1f} ms "
              f"(posts p99 {med([d['submit']['p99_ms'] for _, d in mixed]):.1f})")
PY
rm -f "$results"
