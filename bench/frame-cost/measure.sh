#!/usr/bin/env bash
# What a settled screen costs: CPU of the app (embedded service included) over 10 s on each settled screen (the
# login form, the main menu with its project list, the folder dialog, the equipment list with its marquees moving,
# the dashboard's detail, form and chart tabs, the alert, job and log lists, the settings, the fast-report, template,
# spreadsheet, sensor, folder, operation and PDF dialogs and the equipment editor), drawing only the areas
# that change and, beside it, drawing every frame whole at the same frame rate (--whole-frames); then the resident
# memory of the app alone (no embedded service) on the login form, beside an empty MonoGame window of the same size
# under the same OpenGL on the app's own frame pacer, drawing nothing (the floor, whose CPU is measured too); and
# the equipment list with every marquee stepping 60 times a second (what a fast scroll of marquees costs). CPU is
# the process's CPU time over wall time: other work on a shared machine slows it little but shows in the spread.
# Needs a display: runs under Xvfb when none is set.
set -euo pipefail
cd "$(dirname "$0")/../.."
measured=${MEASURED_SECONDS:-10}
bash scripts/publish.sh >/dev/null
dotnet build bench/frame-cost/EmptyWindow.csproj -c Release -v quiet -nologo >/dev/null
app=out/app/Varnik.dll
empty=bench/frame-cost/bin/Release/net10.0/EmptyWindow.dll
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :96 -screen 0 1280x1024x24 >/dev/null 2>&1 & pids+=($!)
  export DISPLAY=:96
  sleep 1
fi

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
rss_mb() { awk '/VmRSS/ {printf "%.0f", $2 / 1024}' "/proc/$1/status"; }

# Starts the app with its embedded service and walks its settled screens (screens.py), one JSON line per screen.
screens() {
  local http broker driver data pid
  http=$(free_port); broker=$(free_port); driver=$(free_port); data=$(mktemp -d)
  # Names scroll always (the settings' "Scrolling names"), not only under the pointer: the screens' marquees move.
  printf '{ "strings": {}, "ints": { "ScrollNamesAlways": 1 } }' > "$data/preferences.json"
  dotnet "$app" --api-base "http://127.0.0.1:$http/" --push-gateway "http://127.0.0.1:$http/push/" --broker-port "$broker" \
    --data-dir "$data" --ui-driver "127.0.0.1:$driver" --language en "$@" >/dev/null 2>&1 & pid=$!
  pids+=($pid)
  for _ in $(seq 100); do python3 scripts/ui.py "$driver" '{"cmd":"wait","id":"AccountInput","timeout":1}' 2>/dev/null | grep -q '"ok":true' && break; sleep 0.3; done
  python3 bench/frame-cost/screens.py "$driver" "$pid" "$measured"
  kill $pid; wait $pid 2>/dev/null || true
  rm -rf "$data"
}

areas=$(screens)
whole=$(screens --whole-frames)
# What a fast scroll of marquees costs: every marquee stepping 60 times a second.
fast=$(FRAME_COST_LIST_ONLY="equipment list, marquees at 60 steps a second" screens --marquee-steps 60)
areas="$areas"$'\n'"$fast"
echo "CPU over ${measured} s, % of one core, embedded service included (goal 4 or less); drawing areas / whole frames at the same rate"
echo "(in the areas run: frames a second drawn whole + as areas + as marquee steps alone; CPU of the frame loop / the rasteriser / the rest):"
python3 - "$areas" "$whole" <<'PY'
import json, sys
parse = lambda text: {r["screen"]: r for r in map(json.loads, filter(None, text.splitlines()))}
areas, whole = parse(sys.argv[1]), parse(sys.argv[2])
for name, a in areas.items():
    w = whole.get(name, {})
    if "error" in a:
        print(f"  {name + ':':42} not reached ({a['error']})")
        continue
    print(f"  {name + ':':48} {a['cpu']:5} / {w.get('cpu', '-'):>5}   ({a['whole']} + {a['areas']} + {a.get('marquees', '-')} frames/s;"
          f" {a['main']} / {a['gl']} / {a['other']})")
PY

cpu_ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
data=$(mktemp -d)
dotnet "$app" --data-dir "$data" --no-embedded-service --api-base http://127.0.0.1:9/ --push-gateway= >/dev/null 2>&1 & pid=$!
pids+=($pid)
# The floor: an empty window on the app's own pacer, nothing drawn, under the rasteriser's thread count the app sets.
LP_NUM_THREADS=${LP_NUM_THREADS:-2} dotnet "$empty" >/dev/null 2>&1 & epid=$!
pids+=($epid)
sleep 4
t0=$(cpu_ticks $epid); s0=$(date +%s.%N)
sleep "$measured"
t1=$(cpu_ticks $epid); s1=$(date +%s.%N)
echo "the floor, an empty window on the app's own pacer drawing nothing: CPU $(python3 -c "import os; print(round(100 * ($t1 - $t0) / os.sysconf('SC_CLK_TCK') / ($s1 - $s0), 1))") % of one core"
echo "resident memory: the app alone on the login form $(rss_mb $pid) MB (goal 150 or less); the empty window $(rss_mb $epid) MB (the floor)"
echo "resident memory after a 12 h history load: printed by bench/dashboard"
kill $pid $epid 2>/dev/null || true
rm -rf "$data"
