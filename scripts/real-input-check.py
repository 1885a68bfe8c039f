#!/usr/bin/env python3
"""Drives the built app with real X events (xdotool, xclip) under a virtual display and prints what registered.

    python3 scripts/real-input-check.py [--app out/app/Varnik.dll]

Needs Xvfb, xdotool and xclip (Debian packages). The app runs against its own embedded stand-in on free ports
and a throw-away data folder; nothing here goes through the UI driver's input commands: the driver only reads the
element tree, so every key, click, wheel notch and paste is a real window event.
"""
import argparse, json, os, shutil, socket, subprocess, sys, tempfile, time

def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]

class Driver:
    def __init__(self, port):
        deadline = time.time() + 60
        while True:
            try:
                self.sock = socket.create_connection(("127.0.0.1", port), timeout=60)
                break
            except OSError:
                if time.time() > deadline: raise
                time.sleep(0.2)
        self.f = self.sock.makefile("rw", encoding="utf-8", newline="\n")

    def send(self, cmd):
        self.f.write(json.dumps(cmd) + "\n"); self.f.flush()
        return json.loads(self.f.readline())

    def tree(self): return self.send({"cmd": "tree"})
    def layers(self): return [e["id"] for e in self.tree()["elements"] if e["visible"] and "/" not in e["path"]]
    def element(self, id):
        return next(e for e in self.tree()["elements"] if e["visible"] and e["id"] == id)
    def text(self, id): return self.element(id)["text"]

def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--app", default="src/Varnik.Desktop/bin/Release/net10.0/Varnik.dll")
    args = ap.parse_args()
    for tool in ("Xvfb", "xdotool", "xclip"):
        if not shutil.which(tool): sys.exit(f"{tool} is needed (apt-get install xvfb xdotool xclip)")
    display = ":%d" % (90 + os.getpid() % 100)
    env = dict(os.environ, DISPLAY=display)
    xvfb = subprocess.Popen(["Xvfb", display, "-screen", "0", "1280x1024x24"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1)
    data = tempfile.mkdtemp(prefix="varnik-real-input-")
    api, broker, drv = free_port(), free_port(), free_port()
    app = subprocess.Popen(["dotnet", args.app, "--data-dir", data, "--window", "540x960", "--language", "en",
                            "--api-base", f"http://127.0.0.1:{api}/", "--push-gateway", f"http://127.0.0.1:{api}/push/",
                            "--broker-port", str(broker), "--ui-driver", f"127.0.0.1:{drv}", "--banner-seconds", "1"],
                           env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    results = []
    def report(name, ok, detail=""):
        results.append(ok)
        print(("PASS " if ok else "FAIL ") + name + (": " + detail if detail else ""), flush=True)
    try:
        d = Driver(drv)
        def x(*a): subprocess.run(["xdotool", *map(str, a)], env=env, check=True)
        deadline = time.time() + 60
        def shown(id): return any(e["visible"] and e["id"] == id for e in d.tree()["elements"])
        while not shown("AccountInput"):
            if time.time() > deadline: sys.exit("the login screen did not come up")
            time.sleep(0.3)
        time.sleep(1)
        win = subprocess.run(["xdotool", "search", "--pid", str(app.pid)], env=env, capture_output=True, text=True).stdout.split()[0]
        geo = dict(l.split("=") for l in subprocess.run(["xdotool", "getwindowgeometry", "--shell", win], env=env, capture_output=True, text=True).stdout.split())
        ox, oy = int(geo["X"]), int(geo["Y"])
        def click(id_or_xy, hold=0.02):
            if isinstance(id_or_xy, str):
                e = d.element(id_or_xy); cx, cy = e["x"] + e["w"] // 2, e["y"] + e["h"] // 2
            else: cx, cy = id_or_xy
            x("mousemove", ox + cx, oy + cy); time.sleep(0.05)
            x("mousedown", 1); time.sleep(hold); x("mouseup", 1)

        # A wrong password first: its notice is a YesMessage, which Escape closes.
        click("AccountInput"); time.sleep(0.3)
        x("type", "--delay", "10", "nobody"); x("key", "Tab"); x("type", "--delay", "10", "wrong-password"); x("key", "Return")
        deadline = time.time() + 15
        while "YesMessage" not in d.layers() and time.time() < deadline: time.sleep(0.3)
        shown = "YesMessage" in d.layers()
        x("key", "Escape"); time.sleep(0.8)
        report("Escape closes a YesMessage", shown and "YesMessage" not in d.layers())
        x("key", "ctrl+a"); x("key", "BackSpace"); x("key", "shift+Tab"); x("key", "ctrl+a"); x("key", "BackSpace"); time.sleep(0.3)

        subprocess.run(["xclip", "-selection", "clipboard"], input=b"demo", env=env, check=True)
        click("AccountInput"); time.sleep(0.3)
        x("key", "ctrl+v"); time.sleep(0.3)
        report("Ctrl+V pastes the system clipboard into the account field", d.text("AccountInput") == "demo", repr(d.text("AccountInput")))
        x("key", "Tab"); x("type", "--delay", "10", "demo1234"); time.sleep(0.4)
        t = d.tree()
        report("a real Tab from Account reaches Password and keeps the text",
               t.get("focused") == "PasswardInput" and d.text("AccountInput") == "demo", f"focused {t.get('focused')}")
        x("key", "Return")
        deadline = time.time() + 20
        while "MainMenuUI" not in d.layers() and time.time() < deadline: time.sleep(0.3)
        report("Enter on the login form signs in", "MainMenuUI" in d.layers())
        time.sleep(2)
        for _ in range(6):
            if not {"DialogBulletinBoard", "DialogNotification"} & set(d.layers()): break
            x("key", "Escape"); time.sleep(0.8)

        for hold in (0.02, 0.005):
            clicks = closed = 0
            for _ in range(10):
                click("OnSetting", hold); time.sleep(0.8)
                if "DialogSetting" in d.layers(): clicks += 1
                # A push banner above takes the back key first (it goes away by it): let it pass.
                while "DialogNotification" in d.layers(): time.sleep(0.5)
                x("key", "Escape"); time.sleep(0.8)
                if "DialogSetting" not in d.layers(): closed += 1
                else: x("key", "Escape"); time.sleep(0.8)
            report(f"a {hold * 1000:.0f} ms click on a menu button registers 10 of 10", clicks == 10, f"{clicks} of 10")
            report("Escape closes the dialog it opened", closed == 10, f"{closed} of 10")

        # One wheel notch on the equipment's detail tab and on its log list.
        def labels(layer):
            return {e["text"]: e["y"] for e in d.tree()["elements"]
                    if e["visible"] and e["type"] in ("Label", "LocalLabel") and e["path"].startswith(layer + "/") and e["text"]}
        def notch(layer):
            x("mousemove", ox + 270, oy + 610); time.sleep(0.2); x("mousemove", ox + 270, oy + 600); time.sleep(0.6)
            before = labels(layer)
            x("click", 5); time.sleep(1.2)
            after = labels(layer)
            moved = [before[t] - after[t] for t in before if t in after and 250 < before[t] < 800]
            x("click", 4); time.sleep(1.0)
            return max(set(moved), key=moved.count) if moved else 0
        rows = [e for e in d.tree()["elements"] if e["visible"] and e["path"].endswith("scrollRect/SelectProjectItem")]
        click((rows[0]["x"] + 100, rows[0]["y"] + 40)); time.sleep(2.5)
        rows = [e for e in d.tree()["elements"] if e["visible"] and e["path"].endswith("scrollRect/SelectEquipmentItem")]
        click((rows[0]["x"] + 100, rows[0]["y"] + 40)); time.sleep(3)
        detail = notch("DialogEquipmentDetail")
        click("OnEquipmentLog"); time.sleep(3)
        logs = notch("DialogLog")
        same = detail > 0 and logs > 0 and abs(detail - logs) <= 0.2 * max(detail, logs)
        report("one wheel notch moves the detail tab and the log list by the same distance within 20 %", same,
               f"detail {detail} px, log list {logs} px")
    finally:
        app.terminate()
        try: app.wait(10)
        except subprocess.TimeoutExpired: app.kill()
        xvfb.terminate()
        shutil.rmtree(data, ignore_errors=True)
    print(f"{sum(results)} of {len(results)} real-input checks hold")
    sys.exit(0 if all(results) else 1)

if __name__ == "__main__":
    main()
