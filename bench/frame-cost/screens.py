#!/usr/bin/env python3
"""Walks a running app (UI driver on PORT) through its settled screens and prints, per screen, the app's CPU
over SECONDS (% of one core, process PID) and how its frames were drawn (whole / areas a second), one line of
JSON each: screens.py PORT PID SECONDS. A screen that cannot be reached is reported with the reason."""
import json, os, socket, sys, time

port, pid, seconds = int(sys.argv[1]), int(sys.argv[2]), float(sys.argv[3])
tick = os.sysconf("SC_CLK_TCK")
sock = socket.create_connection(("127.0.0.1", port), timeout=120)
stream = sock.makefile("rw", encoding="utf-8", newline="\n")


def cmd(**c):
    stream.write(json.dumps(c) + "\n")
    stream.flush()
    return json.loads(stream.readline())


def click(tries=60, **c):
    # The request overlay or a sliding dialog may cover the target for a moment: try again.
    for _ in range(tries):
        r = cmd(cmd="click", **c)
        if r.get("ok"):
            return
        cmd(cmd="frames", n=10)
        time.sleep(0.2)
    raise RuntimeError(f"click {c}: {r.get('error')}")


def wait(timeout=30, **c):
    r = cmd(cmd="wait", timeout=timeout, **c)
    if not r.get("ok"):
        raise RuntimeError(f"wait {c}: {r.get('error')}")


def cpu_ticks():
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return int(fields[11]) + int(fields[12])


def measure(name, settle=3):
    time.sleep(settle)
    a, t0, s0 = cpu_ticks(), time.monotonic(), cmd(cmd="stats")
    time.sleep(seconds)
    b, t1, s1 = cpu_ticks(), time.monotonic(), cmd(cmd="stats")
    wall = t1 - t0
    print(json.dumps({"screen": name, "cpu": round(100 * (b - a) / tick / wall, 1),
                      "whole": round((s1["wholeFrames"] - s0["wholeFrames"]) / wall, 1),
                      "areas": round((s1["areaFrames"] - s0["areaFrames"]) / wall, 1)}, ensure_ascii=False), flush=True)


def back():
    cmd(cmd="key", key="Escape")
    cmd(cmd="frames", n=40)


def step(name, action):
    try:
        action()
        measure(name)
    except Exception as e:  # the walk goes on; the screen says why it has no figure
        print(json.dumps({"screen": name, "error": str(e)}, ensure_ascii=False), flush=True)


def login():
    wait(id="AccountInput", timeout=60)
    time.sleep(2)  # the logo's moves and the push-token wait are over


def menu():
    cmd(cmd="type", id="AccountInput", text="demo")
    cmd(cmd="type", id="PasswardInput", text="demo1234")
    click(id="OnLogin")
    # The announcements open once after sign-in, sliding in: close them once they can be pressed.
    wait(text="Announcements")
    for _ in range(60):
        cmd(cmd="frames", n=20)
        cmd(cmd="click", id="OnBack")
        cmd(cmd="frames", n=20)
        if not cmd(cmd="wait", text="Announcements", timeout=0.1).get("ok"):
            break
    wait(text="台北總部大樓 Taipei HQ")


def folders():
    click(id="OpenDialogProjectFolderOperate")
    cmd(cmd="frames", n=40)


def equipment_list():
    back()
    click(x=200, y=240)
    wait(text="Last update")
    time.sleep(2)  # past the marquees' first pause: the names now scroll


def dashboard():
    click(x=270, y=300)
    wait(id="OnDetail")


def form_tab():
    click(id="OnForm")


def chart_tab():
    click(id="OnChart")


def menu_tab(button):
    def go():
        for _ in range(4):
            if cmd(cmd="wait", id=button, timeout=0.5).get("ok") and cmd(cmd="click", id=button).get("ok"):
                cmd(cmd="frames", n=40)
                return
            back()
        raise RuntimeError(f"{button} cannot be reached")
    return go


step("login form", login)
step("main menu with the project list", menu)
step("project folder dialog", folders)
step("equipment list, marquees moving", equipment_list)
step("dashboard, detail tab with live values", dashboard)
step("dashboard, form tab", form_tab)
step("dashboard, chart tab", chart_tab)
step("live alert list", menu_tab("OnEvent"))
step("job list", menu_tab("OnJob"))
step("log list", menu_tab("OnEquipmentLog"))
step("settings", menu_tab("OnSetting"))
