#!/usr/bin/env bash
# What a settled screen costs: CPU of the app (embedded service included) over 10 s on the login form, the main
# menu with its project list and the equipment list with its marquee moving, drawing only the areas that change
# and, beside it, drawing every frame whole at the same frame rate (--whole-frames); then the resident memory of
# the app alone (no embedded service) on the login form, beside an empty MonoGame window of the same size under
# the same OpenGL (the floor). CPU is the process's CPU time over wall time: other work on a shared machine
# slows it little but shows in the spread. Needs a display: runs under Xvfb when none is set.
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
# CPU of a process over N seconds of wall time, in % of one core.
cpu() {
  local pid=$1 t; t=$(getconf CLK_TCK)
  local a b w1 w2
  a=$(awk '{print $14 + $15}' "/proc/$pid/stat"); w1=$(date +%s.%N)
  sleep "$measured"
  b=$(awk '{print $14 + $15}' "/proc/$pid/stat"); w2=$(date +%s.%N)
  awk -v d=$((b - a)) -v t="$t" -v w1="$w1" -v w2="$w2" 'BEGIN {printf "%.1f", 100 * d / t / (w2 - w1)}'
}
rss_mb() { awk '/VmRSS/ {printf "%.0f", $2 / 1024}' "/proc/$1/status"; }
ui() { python3 scripts/ui.py "$@" >/dev/null; }

# Starts the app with its embedded service, walks the three screens and prints their CPU figures.
screens() {
  local http broker driver data pid
  http=$(free_port); broker=$(free_port); driver=$(free_port); data=$(mktemp -d)
  dotnet "$app" --api-base "http://127.0.0.1:$http/" --push-gateway "http://127.0.0.1:$http/push/" --broker-port "$broker" \
    --data-dir "$data" --ui-driver "127.0.0.1:$driver" "$@" >/dev/null 2>&1 & pid=$!
  pids+=($pid)
  for _ in $(seq 100); do python3 scripts/ui.py "$driver" '{"cmd":"wait","id":"AccountInput","timeout":1}' 2>/dev/null | grep -q '"ok":true' && break; sleep 0.3; done
  sleep 5 # the logo's moves and the push-token wait are over
  local login menu list
  login=$(cpu $pid)
  ui "$driver" '{"cmd":"type","id":"AccountInput","text":"demo"}' '{"cmd":"type","id":"PasswardInput","text":"demo1234"}' '{"cmd":"click","id":"OnLogin"}' \
    '{"cmd":"wait","text":"新竹科學園區廠 Hsinchu Fab","timeout":20}'
  sleep 3
  menu=$(cpu $pid)
  ui "$driver" '{"cmd":"click","x":200,"y":240}' '{"cmd":"wait","id":"ProjectNameArea","timeout":20}'
  sleep 4 # past the marquee's first pause: the site's name in the header now scrolls
  list=$(cpu $pid)
  kill $pid; wait $pid 2>/dev/null || true
  rm -rf "$data"
  echo "$login $menu $list"
}

read -r al am ae < <(screens)
read -r wl wm we < <(screens --whole-frames)
echo "CPU over ${measured} s, % of one core, embedded service included (goal 5 or less); areas / whole frames at the same rate:"
printf '  login form:                      %5s / %5s\n' "$al" "$wl"
printf '  main menu with the project list: %5s / %5s\n' "$am" "$wm"
printf '  equipment list, marquee moving:  %5s / %5s\n' "$ae" "$we"

data=$(mktemp -d)
dotnet "$app" --data-dir "$data" --no-embedded-service --api-base http://127.0.0.1:9/ --push-gateway= >/dev/null 2>&1 & pid=$!
pids+=($pid)
dotnet "$empty" >/dev/null 2>&1 & epid=$!
pids+=($epid)
sleep 12
echo "resident memory: the app alone on the login form $(rss_mb $pid) MB (goal 170 or less); an empty MonoGame window $(rss_mb $epid) MB (the floor)"
echo "resident memory after a 12 h history load: no history screen exists yet"
kill $pid $epid 2>/dev/null || true
rm -rf "$data"
