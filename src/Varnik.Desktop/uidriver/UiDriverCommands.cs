using System.Collections;
using System.Text.Json.Nodes;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UiDriver;

/// <summary>Runs the driver's commands against the live UI, on the main thread, one command at a time.</summary>
public sealed class UiDriverCommands
{
    readonly AppRuntime m_App;
    readonly Action m_Quit;
    readonly ScreenshotFolders m_Shots;
    // The command running now and how to answer it: the next one waits until it has answered.
    RoutineHandle? m_Running;
    Action<JsonObject>? m_Answer;

    /// <param name="shotsDir">The folder given at start for screenshots besides the data folder, or none.</param>
    public UiDriverCommands(AppRuntime app, Action quit, string? shotsDir = null)
    {
        m_App = app;
        m_Quit = quit;
        m_Shots = new ScreenshotFolders(app.Settings.DataDir, shotsDir);
    }

    /// <summary>Called between frames: starts the next command unless one is still running.</summary>
    public void Pump(UiDriverServer server)
    {
        // A command whose routine was stopped from outside (the loop stopping every routine) still answers,
        // or the driver would wait for it for ever.
        if (m_Answer != null && m_Running is { IsDone: true }) m_Answer(Fail("the command was stopped before it finished"));
        if (m_Answer != null || !server.TryTake(out var command, out var answer)) return;
        Execute(command, result => answer.TrySetResult(result));
    }

    /// <summary>Starts one command on the frame loop; <paramref name="reply"/> gets its answer once, at once or frames later.</summary>
    public void Execute(JsonObject command, Action<JsonObject> reply)
    {
        bool answered = false;
        Action<JsonObject>? once = null;
        once = result =>
        {
            if (answered) return;
            answered = true;
            if (m_Answer == once)
            {
                m_Answer = null;
                m_Running = null;
            }
            reply(result);
        };
        m_Answer = once;
        m_App.RequestRedraw();
        try { m_Running = AppLoop.Scheduler.Start(Run(command, once)); }
        catch (Exception e) { once(Fail(e.Message)); }
        if (m_Answer != once) m_Running = null;
    }

    IEnumerator Run(JsonObject c, Action<JsonObject> reply)
    {
        if (UiDriverArguments.Problem(c) is { } problem)
        {
            reply(Fail(problem));
            yield break;
        }
        string cmd = (string?)c["cmd"] ?? "";
        IEnumerator? body = null;
        JsonObject? immediate = null;
        try
        {
            switch (cmd)
            {
                case "tree": immediate = Tree(); break;
                case "click": body = Click(c, reply); break;
                case "drag": body = Drag(c, reply); break;
                case "wheel": body = Wheel(c, reply); break;
                case "move": body = Move(c, reply); break;
                case "type": body = Type(c, reply); break;
                case "fault": immediate = Fault(c); break;
                case "key": body = Key(c, reply); break;
                case "screenshot": immediate = Screenshot(c); break;
                case "wait": body = Wait(c, reply); break;
                case "frames": body = Frames(c, reply); break;
                case "stats": immediate = Stats(); break;
                case "quit": immediate = Ok(); m_Quit(); break;
                default: immediate = Fail($"unknown command \"{cmd}\""); break;
            }
        }
        catch (Exception e) { immediate = Fail(e.Message); }

        if (immediate != null || body == null)
        {
            reply(immediate ?? Fail($"\"{cmd}\" did not run"));
            yield break;
        }
        // Stepped here rather than handed to the scheduler, so that whatever fails inside still answers.
        while (true)
        {
            bool more;
            try { more = body.MoveNext(); }
            catch (Exception e)
            {
                Log.Warning($"UI driver command \"{cmd}\" failed: {e.Message}");
                m_App.Pointer.Release();
                reply(Fail(e.Message));
                yield break;
            }
            if (!more) break;
            yield return body.Current;
        }
        reply(Fail($"\"{cmd}\" ended without an answer"));
    }

    /// <summary>How the frames since start were drawn: whole, as areas, and the pixels the areas covered (benchmarks read it).</summary>
    JsonObject Stats() => new()
    {
        ["ok"] = true,
        ["wholeFrames"] = m_App.Frame.WholeFrames,
        ["areaFrames"] = m_App.Frame.AreaFrames,
        ["areaPixels"] = m_App.Frame.AreaPixels,
        ["areaPasses"] = m_App.Frame.AreaPasses,
        ["marqueeFrames"] = m_App.Frame.Marquees.Frames,
        ["stripBackgrounds"] = m_App.Frame.Marquees.BackgroundsTaken,
        ["areasShownAlone"] = m_App.Frame.AreaPresenter != null,
        ["updateMs"] = Math.Round(m_App.UpdateSeconds * 1000),
        ["drawMs"] = Math.Round(m_App.DrawSeconds * 1000),
    };

    static JsonObject Ok() => new() { ["ok"] = true };
    static JsonObject Fail(string error) => new() { ["ok"] = false, ["error"] = error };

    // ---- tree ----

    /// <summary>Every element on the screen canvas and the dialog canvas, with window-pixel bounds.</summary>
    public IEnumerable<(string Path, Widget Widget)> Elements()
    {
        // The loading overlay too: what a wait says, and its Cancel, are part of the screen.
        foreach (var root in m_App.Main.UICanveas.Widgets.Concat(m_App.Main.DialogCanveas.Widgets).Concat(m_App.Main.StatusCanveas.Widgets)
                     .Concat(m_App.Main.OverlayCanveas.Widgets).ToList())
            foreach (var item in Walk(root, root.Id ?? root.GetType().Name))
                yield return item;
        // An open drop-down's list lives on the desktop itself, above both canvases.
        if (m_App.Desktop.ContextMenu is { } menu)
            foreach (var item in Walk(menu, "ContextMenu"))
                yield return item;
    }

    static IEnumerable<(string, Widget)> Walk(Widget w, string path)
    {
        yield return (path, w);
        foreach (var child in Widgets.Children(w))
        {
            string name = string.IsNullOrEmpty(child.Id) ? child.GetType().Name : child.Id;
            foreach (var item in Walk(child, path + "/" + name)) yield return item;
        }
    }

    Rectangle WindowBounds(Widget w)
    {
        var b = w.ActualBounds;
        var topLeft = w.ToGlobal(new Point(0, 0));
        var bottomRight = w.ToGlobal(new Point(b.Width, b.Height));
        // ToGlobal already applies the desktop's scale: these are window pixels.
        return new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    JsonObject Tree()
    {
        var list = new JsonArray();
        foreach (var (path, w) in Elements())
        {
            var r = WindowBounds(w);
            list.Add(new JsonObject
            {
                ["path"] = path,
                ["id"] = w.Id,
                ["type"] = w.GetType().Name,
                ["text"] = Widgets.TextOf(w),
                ["x"] = r.X, ["y"] = r.Y, ["w"] = r.Width, ["h"] = r.Height,
                ["visible"] = Widgets.IsShown(w),
                ["enabled"] = w.Enabled,
            });
        }
        // The field that typed keys go to: Tab order can be followed from here.
        return new JsonObject { ["ok"] = true, ["elements"] = list, ["focused"] = m_App.Desktop.FocusedKeyboardWidget?.Id };
    }

    Widget? FindTarget(JsonObject c)
    {
        string? id = (string?)c["id"], path = (string?)c["path"];
        if (id != null)
            return Elements().Where(e => e.Widget.Id == id).OrderByDescending(e => Widgets.IsShown(e.Widget)).Select(e => e.Widget).FirstOrDefault();
        if (path != null)
            return Elements().FirstOrDefault(e => e.Path == path).Widget;
        return null;
    }

    // ---- input ----

    IEnumerator Click(JsonObject c, Action<JsonObject> reply)
    {
        Point at;
        Widget? target = null;
        if (c["x"] != null && c["y"] != null) at = new Point((int)c["x"]!, (int)c["y"]!);
        else
        {
            target = FindTarget(c);
            if (target == null) { reply(Fail("no such element")); yield break; }
            if (!Widgets.IsShown(target)) { reply(Fail("the element is not visible")); yield break; }
            at = WindowBounds(target).Center;
        }
        // Into the window's event queue, as the window system would report a hand's click.
        var queue = m_App.Input.Queue;
        queue.Add(InputEvent.MoveTo(at));
        yield return Handled();
        // What the finger would land on: a mask, the loading overlay or another dialog above the element takes
        // the touch. Then nothing is pressed, so the script's click cannot choose a row it never meant.
        if (target != null && CoverOf(target, at) is { } cover)
        {
            reply(Fail("covered by " + PathOf(cover)));
            yield break;
        }
        queue.Add(InputEvent.Press(at));
        queue.Add(InputEvent.Release(at));
        yield return Handled();
        reply(new JsonObject { ["ok"] = true, ["x"] = at.X, ["y"] = at.Y });
    }

    /// <summary>Waits until the UI has handled every queued event (a pointer change takes effect in the frame drawn after it).</summary>
    IEnumerator Handled()
    {
        while (!m_App.Input.Queue.IsEmpty) yield return null;
        yield return null;
    }

    static Point At(JsonObject c) => new((int)c["x"]!, (int)c["y"]!);

    /// <summary>Presses at (x, y), moves by (dx, dy) over some frames as a finger would, and lets go.</summary>
    IEnumerator Drag(JsonObject c, Action<JsonObject> reply)
    {
        var from = At(c);
        var by = new Point((int?)c["dx"] ?? 0, (int?)c["dy"] ?? 0);
        int steps = Math.Max(1, (int?)c["steps"] ?? 10);
        var queue = m_App.Input.Queue;
        queue.Add(InputEvent.MoveTo(from));
        queue.Add(InputEvent.Press(from));
        yield return Handled();
        for (int i = 1; i <= steps; i++)
        {
            queue.Add(InputEvent.MoveTo(new Point(from.X + by.X * i / steps, from.Y + by.Y * i / steps)));
            yield return null;
        }
        queue.Add(InputEvent.Release(new Point(from.X + by.X, from.Y + by.Y)));
        yield return Handled();
        reply(Ok());
    }

    /// <summary>Turns the wheel at (x, y) by delta (120 a notch; positive away from the user; "sideways": true for a tilt).</summary>
    IEnumerator Wheel(JsonObject c, Action<JsonObject> reply)
    {
        var at = At(c);
        m_App.Input.Queue.Add(InputEvent.MoveTo(at));
        m_App.Input.Queue.Add(InputEvent.Turn(at, ((float?)c["delta"] ?? 120) / WindowInput.WheelNotch, (bool?)c["sideways"] == true));
        yield return Handled();
        reply(Ok());
    }

    /// <summary>Leaves the pointer hovering at (x, y) until the next pointer command.</summary>
    IEnumerator Move(JsonObject c, Action<JsonObject> reply)
    {
        m_App.Input.Queue.Add(InputEvent.MoveTo(At(c)));
        yield return Handled();
        yield return null;
        reply(Ok());
    }

    /// <summary>Demos and tests of fault handling: the button's next click throws inside its handler.</summary>
    JsonObject Fault(JsonObject c)
    {
        if (FindTarget(c) is not ButtonBase2 button) return Fail("no such button");
        EventHandler? once = null;
        once = (_, _) =>
        {
            button.Click -= once;
            throw new InvalidOperationException("fault injected by the UI driver");
        };
        button.Click += once;
        return Ok();
    }

    /// <summary>The element that takes a touch at <paramref name="at"/> instead of <paramref name="target"/>, or none.</summary>
    Widget? CoverOf(Widget target, Point at)
    {
        var desktop = m_App.Desktop;
        // An open drop-down's list lies above everything else.
        var hit = desktop.ContextMenu is { Visible: true } menu ? menu.HitTest(at) : null;
        hit ??= desktop.Root?.HitTest(at);
        if (hit == null || IsWithin(hit, target) || IsWithin(target, hit)) return null;
        return hit;
    }

    static bool IsWithin(Widget w, Widget ancestor)
    {
        for (var p = w; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>An element's path as the tree lists it: from the screen, dialog or layer it belongs to.</summary>
    string PathOf(Widget w)
    {
        var canvases = new Widget[] { m_App.Main.UICanveas, m_App.Main.DialogCanveas, m_App.Main.OverlayCanveas, m_App.Main.Root };
        var names = new List<string>();
        for (var p = w; p != null && !canvases.Contains(p); p = p.Parent)
            names.Add(string.IsNullOrEmpty(p.Id) ? p.GetType().Name : p.Id);
        names.Reverse();
        return string.Join("/", names);
    }

    IEnumerator Type(JsonObject c, Action<JsonObject> reply)
    {
        var target = FindTarget(c);
        if (target is not TextBox box) { reply(Fail("no such text box")); yield break; }
        if (!Widgets.IsShown(box)) { reply(Fail("the text box is not visible")); yield break; }
        box.SetKeyboardFocus();
        // As a user selecting everything and deleting it: the field's change handlers hear the empty text.
        if ((bool?)c["replace"] == true) box.Text = "";
        string text = (string?)c["text"] ?? "";
        if (text.Length > 0) m_App.Input.Queue.Add(InputEvent.Typed(text));
        yield return Handled();
        reply(new JsonObject { ["ok"] = true, ["text"] = Widgets.TextOf(box) });
    }

    /// <summary>A key pressed and let go, as the window reports it ("shift", "ctrl" hold those keys with it).</summary>
    IEnumerator Key(JsonObject c, Action<JsonObject> reply)
    {
        string name = (string?)c["key"] ?? "";
        if (name == "Back") name = "Escape";
        if (!Enum.TryParse<Microsoft.Xna.Framework.Input.Keys>(name, out var key)) { reply(Fail($"unknown key \"{name}\"")); yield break; }
        var mods = KeyMods.None;
        if ((bool?)c["shift"] == true) mods |= KeyMods.Shift;
        if ((bool?)c["ctrl"] == true) mods |= KeyMods.Control;
        m_App.Input.Queue.Add(InputEvent.Down(key, mods));
        m_App.Input.Queue.Add(InputEvent.Up(key, mods));
        yield return Handled();
        reply(Ok());
    }

    JsonObject Screenshot(JsonObject c)
    {
        string? path = (string?)c["path"];
        if (string.IsNullOrWhiteSpace(path) || !path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return Fail("screenshot needs a path ending in .png");
        var (full, refusal) = m_Shots.Resolve(path);
        if (full == null) return Fail(refusal!);
        path = full;
        // "shown": the picture the window shows now, as the frames drew it, instead of a fresh whole render.
        if ((bool?)c["shown"] == true) m_App.SaveShownPicture(path);
        else m_App.SaveScreenshot(path);
        return new JsonObject { ["ok"] = true, ["path"] = Path.GetFullPath(path) };
    }

    IEnumerator Wait(JsonObject c, Action<JsonObject> reply)
    {
        double timeout = (double?)c["timeout"] ?? 5;
        string? id = (string?)c["id"], text = (string?)c["text"];
        if (id == null && text == null) { reply(Fail("wait needs an id or a text")); yield break; }
        var deadline = DateTime.UtcNow.AddSeconds(timeout);
        while (true)
        {
            bool found = Elements().Any(e => Widgets.IsShown(e.Widget)
                && (id == null || e.Widget.Id == id)
                && (text == null || (Widgets.TextOf(e.Widget)?.Contains(text, StringComparison.Ordinal) ?? false)));
            if (found) { reply(Ok()); yield break; }
            if (DateTime.UtcNow > deadline) { reply(Fail($"timed out after {timeout} s")); yield break; }
            m_App.RequestRedraw();
            yield return null;
        }
    }

    IEnumerator Frames(JsonObject c, Action<JsonObject> reply)
    {
        int n = Math.Clamp((int?)c["n"] ?? 1, 0, 100000);
        for (int i = 0; i < n; i++)
        {
            m_App.RequestRedraw();
            yield return null;
        }
        reply(Ok());
    }
}
