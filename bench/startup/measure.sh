#!/usr/bin/env bash
# Start-up and idle cost of the app window: process start to first drawn frame (median of several starts),
# and CPU use of one core over 10 s of an idle screen. Needs a display: runs under Xvfb when none is set.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${RUNS:-7}
bash scripts/publish.sh >/dev/null
app=out/app/Varnik.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :97 -screen 0 1280x1024x24 >/dev/null 2>&1 & xvfb=$!
  trap 'kill $xvfb 2>/dev/null; rm -rf "$data"' EXIT
  export DISPLAY=:97
  sleep 1
fi
times=()
for i in $(seq "$runs"); do
  out=$(timeout 30 dotnet "$app" --data-dir "$data" --no-embedded-service --report-first-frame --exit-after-first-frame 2>/dev/null | grep first-frame-ms || true)
  times+=("${out#first-frame-ms }")
done
sorted=$(printf '%s\n' "${times[@]}" | sort -n)
median=$(printf '%s\n' "$sorted" | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
echo "first frame (ms), $runs starts: $(echo $sorted | tr '\n' ' ')"
echo "first frame median: ${median} ms (goal 440 or less)"

dotnet "$app" --data-dir "$data" --no-embedded-service >/dev/null 2>&1 &
pid=$!
sleep 12 # past start-up, the push-token wait and the login screen's first moves
ticks=$(getconf CLK_TCK)
read -r u1 s1 < <(awk '{print $14, $15}' /proc/$pid/stat)
sleep 10
read -r u2 s2 < <(awk '{print $14, $15}' /proc/$pid/stat)
kill $pid
cpu=$(awk -v a=$((u2 + s2 - u1 - s1)) -v t="$ticks" 'BEGIN {printf "%.2f", 100 * a / t / 10}')
echo "idle CPU over 10 s: ${cpu} % of one core (goal under 3)"
