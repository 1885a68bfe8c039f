#!/usr/bin/env bash
# Memory of the app when the site list is answered with a huge body (400 MB by default, MB=N to change): the
# stand-in runs on its own with its fault routes, the app signs in as demo and opens the site list. Prints the
# resident memory before the answer, the peak while it came (VmHWM), the memory after, and what the screen said.
# APP=path/to/Varnik.dll measures another build of the app against the same stand-in; SHOT=file.png keeps the screen.
set -euo pipefail
cd "$(dirname "$0")/../.."
mb=${MB:-400}
dotnet build Varnik.slnx -c Release -v quiet -nologo >/dev/null
app=${APP:-src/Varnik.Desktop/bin/Release/net10.0/Varnik.dll}
cloud=src/Varnik.Cloud/bin/Release/net10.0/Varnik.Cloud.dll
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
http=$(free_port); mqtt=$(free_port); driver=$(free_port)
token=bench-$RANDOM$RANDOM
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

VARNIK_CLOUD_ADMIN_TOKEN="$token" dotnet "$cloud" --http 127.0.0.1:$http --mqtt-port $mqtt --data "$work/cloud" --reset --simulate off >"$work/cloud.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do curl -s -o /dev/null "http://127.0.0.1:$http/v1/app" && break; sleep 0.2; done
curl -sf -X POST -H "Admin-Token: $token" "http://127.0.0.1:$http/admin/break?path=v2/project&kind=huge&mb=$mb&count=1" >/dev/null

if [ -z "${DISPLAY:-}" ]; then
  display=:$((90 + RANDOM % 9))
  Xvfb $display -screen 0 1280x1024x24 >/dev/null 2>&1 & pids+=($!)
  export DISPLAY=$display
  sleep 1
fi
dotnet "$app" --data-dir "$work/app" --no-embedded-service --api-base "http://127.0.0.1:$http/" --broker-port $mqtt \
  --ui-driver 127.0.0.1:$driver >"$work/app.log" 2>&1 &
app_pid=$!
pids+=($app_pid)
ui() { python3 scripts/ui.py $driver "$@"; }
for _ in $(seq 100); do ui '{"cmd":"wait","id":"AccountInput","timeout":1}' 2>/dev/null | grep -q '"ok":true' && break; sleep 0.3; done
kb() { awk -v k="$1:" '$1 == k {print $2}' /proc/$app_pid/status; }
before=$(kb VmRSS)
ui '{"cmd":"type","id":"AccountInput","text":"demo","replace":true}' '{"cmd":"type","id":"PasswardInput","text":"demo1234","replace":true}' \
   '{"cmd":"click","id":"OnLogin"}' >/dev/null
# The site list opens on its own after the login; its answer is the huge one.
# A build without a bound may take minutes over it: wait in rounds the driver's socket outlasts.
result=timeout
for _ in $(seq 6); do
  result=$(ui '{"cmd":"wait","id":"MessageText","timeout":100}' 2>/dev/null || echo '{"ok":false}')
  case "$result" in *'"ok":true'*) break ;; esac
done
sleep 3
peak=$(kb VmHWM); after=$(kb VmRSS)
said=$(ui '{"cmd":"tree"}' | python3 -c 'import json,sys; t=json.load(sys.stdin); print(" | ".join(e["text"] for e in t.get("elements",t.get("tree",[])) if e.get("id")=="MessageText" and e.get("visible")))' 2>/dev/null || true)
if [ -n "${SHOT:-}" ]; then
  ui "{\"cmd\":\"screenshot\",\"path\":\"$work/app/shot.png\"}"
  cp "$work/app/shot.png" "$SHOT"
fi
echo "site list answered with $mb MB: RSS before $((before / 1024)) MB, peak $((peak / 1024)) MB, 3 s after $((after / 1024)) MB"
echo "the app said: ${said:-$result}"
