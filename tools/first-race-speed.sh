#!/usr/bin/env bash
# Measures how fast the first race of a fresh process runs headless: game seconds per wall
# second from the moment the race scene is built until the run ends just after the finish.
# usage: tools/first-race-speed.sh [runs] [crankset command...]
# (default: 5 runs of the built app; e.g. tools/first-race-speed.sh 5 app/bin/Release/net10.0/crankset)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
runs=${1:-5}
shift || true
if [ $# -eq 0 ]; then set -- dotnet app/bin/Release/net10.0/crankset.dll; fi
for _ in $(seq 1 "$runs"); do
    d=$(mktemp -d)
    "$@" --scene BmxPark --track 1 --bot --headless --seconds 48 --report "$d/r.json" --data-dir "$d" >/dev/null 2>&1
    python3 - "$d" <<'PY'
import json, sys, datetime
d = sys.argv[1]
r = json.load(open(d + "/r.json"))
stamp = lambda l: datetime.datetime.strptime(l[:23], "%Y-%m-%d %H:%M:%S.%f")
lines = open(d + "/crankset.log", encoding="utf-8").read().splitlines()
loaded = next(stamp(l) for l in lines if "Scene 'BmxPark' loaded" in l)
end = next(stamp(l) for l in lines if "Crankset exits" in l)
wall = (end - loaded).total_seconds()
if r['race']['state'] != 'Complete':
    print(f"warning: the race was not over after {r['gameTime']:.0f} s", file=sys.stderr)
print(f"{r['gameTime'] / wall:.1f}")
PY
    rm -rf "$d"
done | sort -n | awk '{ v[NR] = $1; s = s " " $1 } END { printf "race seconds per wall second, median of %d: %s  (all:%s)\n", NR, v[int((NR + 1) / 2)], s }'
