#!/usr/bin/env bash
# The app as the plant's data grows, at 1x, 10x and 100x: the history table (1, 7 and 31 days of one-minute
# rows: scroll frame p95, resident memory, memory after leaving the equipment), the equipment list (50, 500
# and 5,000 equipment: load to rows drawn, scroll frame p95, search), live readings (100, 1,000 and 10,000 a
# second: publish to value drawn, p99) and the live alert list (200, 2,000 and 20,000 open alarms: first page
# drawn). The stand-in seeds each volume (--seed-history-days, --seed-equipment, --seed-open-alarms) and runs
# as a process of its own. Prints a table, then one JSON line per figure. Needs a display: runs under Xvfb
# when none is set.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build ScaleBench.csproj -c Release -v quiet -nologo >/dev/null
dotnet build ../live/LiveBench.csproj -c Release -v quiet -nologo >/dev/null
xvfb=()
if [ -z "${DISPLAY:-}" ]; then xvfb=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi
scale=(dotnet bin/Release/net10.0/ScaleBench.dll)
live=(dotnet ../live/bin/Release/net10.0/LiveBench.dll)
out=$(mktemp)
trap 'rm -f "$out"' EXIT

run() { "${xvfb[@]}" "${scale[@]}" "$@" 2>/dev/null | grep '^{"figure"' >>"$out" || echo "scale bench $* failed" >&2; }
for pair in "1 1" "7 10" "31 100"; do set -- $pair; run table "$1" "$2"; done
for pair in "50 1" "500 10" "5000 100"; do set -- $pair; run list "$1" "$2"; done
for pair in "200 1" "2000 10" "20000 100"; do set -- $pair; run alerts "$1" "$2"; done
for pair in "100 1" "1000 10" "10000 100"; do
  set -- $pair
  p99=$("${xvfb[@]}" "${live[@]}" --rate "$1" 2>/dev/null | sed -n 's/^lag at .* p99 \([0-9.]*\) ms$/\1/p' | head -1)
  if [ -n "$p99" ]; then echo "{\"figure\": \"live_lag_p99_ms\", \"scale\": $2, \"value\": $p99, \"unit\": \"ms\"}" >>"$out"
  else echo "live bench at $1 readings/s drew no value" >&2; fi
done

python3 - "$out" <<'PY'
import json, sys
rows = [json.loads(l) for l in open(sys.argv[1]) if l.strip()]
volume = {
    "table": {1: "1 day", 10: "7 days", 100: "31 days"}, "list": {1: "50", 10: "500", 100: "5,000"},
    "live": {1: "100/s", 10: "1,000/s", 100: "10,000/s"}, "alerts": {1: "200", 10: "2,000", 100: "20,000"},
}
goals = {
    "table_scroll_p95_ms": (10, "<= 16 ms at 7 days"), "table_rss_mb": (10, "<= 300 MB at 7 days"),
    "table_rss_after_leave_delta_mb": (10, "<= 20 MB"), "list_load_s": (100, "<= 1.5 s at 5,000"),
    "list_scroll_p95_ms": (100, "<= 8 ms at 5,000"),
}
names = list(dict.fromkeys(r["figure"] for r in rows))
print(f"{'figure':34} {'1x':>22} {'10x':>22} {'100x':>22}   growth 1x->100x   goal")
for n in names:
    kind = n.split("_")[0]
    cells, by = [], {r["scale"]: r for r in rows if r["figure"] == n}
    for s in (1, 10, 100):
        r = by.get(s)
        cells.append(f"{r['value']:.2f} {r['unit']} ({volume[kind][s]})" if r else "missing")
    growth = by[100]["value"] / by[1]["value"] if 1 in by and 100 in by and by[1]["value"] > 0 else float("nan")
    print(f"{n:34} {cells[0]:>22} {cells[1]:>22} {cells[2]:>22}   {growth:14.1f}x   {goals.get(n, (0, ''))[1]}")
PY
cat "$out"
