#!/usr/bin/env bash
# Alarm pushed -> banner on screen: starts the app against its embedded stand-in (free ports, a fresh data folder),
# signs in as the demo account, then sends one push at a time through the stand-in's push gateway and times how
# long until the app shows that banner (the UI driver sees it after the frame that laid it out). Prints the
# median and p99. Usage: bench/alarm-banner/measure.sh [pushes]
set -euo pipefail
cd "$(dirname "$0")/../.."
count=${1:-40}
dotnet build src/Varnik.Desktop -c Release -v quiet -nologo >/dev/null
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
http=$(free_port); broker=$(free_port); driver=$(free_port)
data=$(mktemp -d)
token=bench-$RANDOM$RANDOM
wrap=()
[ -z "${DISPLAY:-}" ] && wrap=(xvfb-run -a -s "-screen 0 1280x1024x24")
VARNIK_CLOUD_ADMIN_TOKEN=$token "${wrap[@]}" src/Varnik.Desktop/bin/Release/net10.0/Varnik \
  --api-base "http://127.0.0.1:$http/" --push-gateway "http://127.0.0.1:$http/push/" --broker-port "$broker" \
  --data-dir "$data" --ui-driver "127.0.0.1:$driver" --banner-seconds 0.1 >"$data/app.log" 2>&1 &
app=$!
trap 'kill $app 2>/dev/null; wait $app 2>/dev/null; rm -rf "$data"' EXIT
python3 - "$http" "$driver" "$token" "$count" <<'PY'
import json, socket, statistics, sys, time, urllib.request
http, driver, token, count = sys.argv[1], int(sys.argv[2]), sys.argv[3], int(sys.argv[4])
for _ in range(300):
    try:
        sock = socket.create_connection(("127.0.0.1", driver), timeout=120); break
    except OSError: time.sleep(0.1)
f = sock.makefile("rw", encoding="utf-8", newline="\n")
def ui(**cmd):
    f.write(json.dumps(cmd) + "\n"); f.flush()
    return json.loads(f.readline())
assert ui(cmd="wait", id="AccountInput", timeout=60)["ok"]
ui(cmd="type", id="AccountInput", text="demo", replace=True)
ui(cmd="type", id="PasswardInput", text="demo1234", replace=True)
ui(cmd="click", id="OnLogin")
assert ui(cmd="wait", id="DialogSelectProject", timeout=60)["ok"]
time.sleep(3)  # the phone binds its push token with the login; let the first pushes of the plant go by
def push():
    req = urllib.request.Request(f"http://127.0.0.1:{http}/admin/push?device=02:56:41:01:00:01", method="POST",
                                 headers={"Admin-Token": token})
    return json.loads(urllib.request.urlopen(req).read())
# Banners are named by their running number; find where the count stands now.
seen = [e["id"] for e in ui(cmd="tree")["elements"] if (e["id"] or "").startswith("Notifiy_")]
times = []
for i in range(count):
    before = {e["id"] for e in ui(cmd="tree")["elements"] if (e["id"] or "").startswith("Notifiy_")}
    start = time.perf_counter()
    assert push()["sent"] >= 1, "the app's phone is not bound"
    while True:
        now = {e["id"] for e in ui(cmd="tree")["elements"] if (e["id"] or "").startswith("Notifiy_") and e["visible"]}
        if now - before: break
        if time.perf_counter() - start > 10: raise SystemExit("no banner within 10 s")
    times.append((time.perf_counter() - start) * 1000)
    # Let it go before the next one, so each push meets an idle banner queue.
    while any((e["id"] or "").startswith("Notifiy_") for e in ui(cmd="tree")["elements"]): time.sleep(0.05)
times.sort()
p99 = times[min(len(times) - 1, int(round(0.99 * (len(times) - 1))))]
print(f"alarm push -> banner shown: {len(times)} pushes, median {statistics.median(times):.0f} ms, p99 {p99:.0f} ms, max {times[-1]:.0f} ms")
ui(cmd="quit")
PY
