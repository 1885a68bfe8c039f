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


def click_in(layer, id, tries=60):
    # An id can be on two layers at once (the menu bar's and a dialog's settings buttons): press the one in
    # the named layer, once it is on screen and can be pressed.
    for _ in range(tries):
        found = [e for e in cmd(cmd="tree")["elements"]
                 if e["id"] == id and e["visible"] and e["path"].split("/")[0] == layer]
        if found:
            e = found[-1]
            if cmd(cmd="click", x=e["x"] + e["w"] // 2, y=e["y"] + e["h"] // 2).get("ok"):
                cmd(cmd="frames", n=40)
                return
        cmd(cmd="frames", n=10)
        time.sleep(0.2)
    raise RuntimeError(f"{id} on {layer} cannot be pressed")


def top_layer():
    # Screens first, then dialogs in the order they opened: the last one shown is on top.
    # The status line stays over everything and is no screen of its own.
    layers = [e["path"] for e in cmd(cmd="tree")["elements"] if "/" not in e["path"] and e["visible"] and e["path"] != "StatusLine"]
    return layers[-1] if layers else None


def shown(layer):
    return any(e["path"].split("/")[0] == layer and e["visible"] for e in cmd(cmd="tree")["elements"])


def wait_layer(layer, timeout=30):
    end = time.monotonic() + timeout
    while not shown(layer):
        if time.monotonic() > end:
            raise RuntimeError(f"{layer} did not open")
        cmd(cmd="frames", n=10)
        time.sleep(0.2)
    cmd(cmd="frames", n=40)  # its slide in is over


def wait(timeout=30, **c):
    r = cmd(cmd="wait", timeout=timeout, **c)
    if not r.get("ok"):
        raise RuntimeError(f"wait {c}: {r.get('error')}")


def cpu_ticks():
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return int(fields[11]) + int(fields[12])


def thread_ticks():
    # CPU of the frame loop (the process's first thread) and of the software rasteriser's threads (what drawing
    # costs beside the frame loop's own share); the rest is the embedded service and the runtime.
    kinds = {"main": 0, "gl": 0}
    for task in os.listdir(f"/proc/{pid}/task"):
        try:
            with open(f"/proc/{pid}/task/{task}/stat") as f:
                text = f.read()
        except OSError:
            continue  # the thread ended between the listing and the read
        name, fields = text.split("(", 1)[1].rsplit(")", 1)[0], text.rsplit(")", 1)[1].split()
        kind = "main" if task == str(pid) else "gl" if name.startswith("llvmpipe") else None
        if kind: kinds[kind] += int(fields[11]) + int(fields[12])
    return kinds


def measure(name, settle=3):
    time.sleep(settle)
    a, k0, t0, s0 = cpu_ticks(), thread_ticks(), time.monotonic(), cmd(cmd="stats")
    time.sleep(seconds)
    b, k1, t1, s1 = cpu_ticks(), thread_ticks(), time.monotonic(), cmd(cmd="stats")
    wall = t1 - t0
    share = lambda ticks: round(100 * ticks / tick / wall, 1)
    per_second = lambda key: round((s1[key] - s0[key]) / wall, 1)
    print(json.dumps({"screen": name, "cpu": share(b - a),
                      "whole": per_second("wholeFrames"), "areas": per_second("areaFrames"),
                      "marquees": per_second("marqueeFrames"),
                      "updateMs": per_second("updateMs"), "drawMs": per_second("drawMs"),
                      **{k: share(k1[k] - k0[k]) for k in k1},
                      # Threads that ended while measured count here too: the process keeps their time.
                      "other": share((b - a) - sum(k1[k] - k0[k] for k in k1))}, ensure_ascii=False), flush=True)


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
    banners_gone()


def banners_gone(timeout=180, quiet=8):
    # The demo plant raises a burst of alarms after sign-in; their banners slide in one after another for a minute
    # or so. A settled screen is one without them: none shown for longer than a banner stays and slides.
    end = time.monotonic() + timeout
    calm_since = time.monotonic()
    while time.monotonic() - calm_since < quiet:
        if any((e["id"] or "").startswith("Notifiy_") or e["path"].split("/")[0] == "DialogNotification"
               for e in cmd(cmd="tree")["elements"] if e["visible"]):
            calm_since = time.monotonic()
        if time.monotonic() > end:
            raise RuntimeError("alarm banners still sliding")
        time.sleep(0.5)


def folders():
    click(id="OpenDialogProjectFolderOperate")
    cmd(cmd="frames", n=40)


def equipment_list():
    back()
    click(x=200, y=240)
    wait(text="Last update")
    banners_gone()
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


def equipment_list_again():
    menu_tab("OnEquipmentList")()
    wait(text="Last update")


def fast_report():
    # A long press on a row: the row's fast-report settings.
    cmd(cmd="drag", x=150, y=300, dx=0, dy=0, steps=90)
    wait_layer("DialogFirstReport")


def fast_report_sync():
    click_in("DialogFirstReport", "OnSync")
    wait_layer("DialogSyncFirstReport")


def add_equipment(kind, layer):
    def go():
        for _ in range(4):
            if top_layer() == "DialogSelectEquipment":
                break
            back()
        click_in("DialogSelectEquipment", "OnSetting")
        wait_layer("DialogEquipmentSetting")
        click_in("DialogEquipmentSetting", "OnAddNewEquitment")
        wait_layer("DialogSelectAddEquipment")
        click_in("DialogSelectAddEquipment", kind)
        wait_layer(layer)
    return go


def new_sensor():
    click_in("NewEquipmentUI", "OnAddSensor")
    wait_layer("DialogNewSensor")


def sensor_folders():
    back()
    click_in("NewEquipmentUI", "OnSetting")
    wait_layer("DialogNewEquipmentSetting")
    click_in("DialogNewEquipmentSetting", "OnFloder")
    wait_layer("DialogSensorFloder")


def operate_menu():
    back()
    back()  # the editor asks whether to leave unsent changes
    if shown("YesNoMessage"):
        click_in("YesNoMessage", "OnComfirm")
    wait_layer("DialogSelectEquipment")
    click(x=270, y=300)
    wait(id="OnDetail")
    click_in("EquipmentUI", "OnEquipmentSetting")
    wait_layer("DialogEquipmentOperate")


def pdf_dialog():
    click_in("DialogEquipmentOperate", "OnPDF")
    wait_layer("DialogDownloadPDF")


if os.environ.get("FRAME_COST_LIST_ONLY"):
    # The list alone, under a name of the caller's choosing (the app runs with its marquees at another rate).
    for action in (login, menu):
        action()
    step(os.environ["FRAME_COST_LIST_ONLY"], equipment_list)
    sys.exit(0)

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
step("fast-report dialog", lambda: (equipment_list_again(), fast_report()))
step("fast-report sync dialog", fast_report_sync)
step("template list", add_equipment("OnAddByTemplate", "DialogAddTemplate"))
step("spreadsheet dialog", add_equipment("OnAddByGoogle", "DialogDownloadCSV"))
step("equipment editor", add_equipment("OnAddByNew", "NewEquipmentUI"))
step("sensor dialog", new_sensor)
step("sensor folder dialog", sensor_folders)
step("operation menu", operate_menu)
step("PDF dialog", pdf_dialog)
