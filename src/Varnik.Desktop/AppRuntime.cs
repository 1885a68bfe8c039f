using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Myra;
using Myra.Graphics2D.UI;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Localization;
using Varnik.Desktop.Style;
using Varnik.Desktop.Toolkit;
using Varnik.Platform;

namespace Varnik.Desktop;

/// <summary>
/// Everything the window runs, built once with the graphics device: the root object, the UI manager, the
/// stages, the Myra desktop, the frame order and the decision whether a frame needs drawing.
/// The real window and the test fixture both drive it, one frame at a time.
/// </summary>
public sealed class AppRuntime
{
    public MyraDesktop Desktop { get; }
    public Main Main { get; }
    public UIManager UIManager { get; }
    public SimulatedPointer Pointer { get; } = new();
    /// <summary>The window's input events, queued as they arrive and handed to the UI in order.</summary>
    public WindowInput Input { get; }
    public AppSettings Settings { get; }
    /// <summary>The look of this run's edition.</summary>
    public StyleManager Styles { get; }

    readonly GraphicsDevice m_Device;
    readonly RedrawAreas m_Areas = new();
    int m_DrawFrames = 3;
    double m_LastWholeTime, m_LastCaretTime;
    int m_RequestsThisUpdate;
    bool m_RequestedLastUpdate, m_InputChanged;
    bool m_OverlayWasShown;
    MouseInfo m_LastMouse;
    Point m_LastSize;

    /// <summary>Work the UI driver runs between frames.</summary>
    public event Action? BetweenFrames;

    /// <summary>The window's picture between frames: whole frames and frames that draw only changed areas.</summary>
    public ComposedFrame Frame { get; }

    /// <summary>After an update: the frame rate the steady motions on screen need (0 when none moves).</summary>
    public float SteadyFrameRate => m_Areas.SteadyFrameRate;

    /// <summary>
    /// After an update: something is in motion that wants the full frame rate: input, a tween, or whole frames
    /// asked for on consecutive updates (a list coasting). One whole frame now and then (a live value, the
    /// heartbeat) does not hold the loop at full rate.
    /// </summary>
    public bool WantsFullRate { get; private set; }


    /// <summary>What the composition root built.</summary>
    public AppServices Services { get; }
    public StageManager StageManager => Services.Stages;
    public DesktopDevice Device => Services.Device;
    public WebRequestHandler Web => Services.Web;
    public PushReceiver PushReceiver => Services.PushReceiver;
    public Client.Realtime.MQTTManager Mqtt => Services.Mqtt;

    public AppRuntime(Game game, AppSettings settings, Task? serviceReady = null)
    {
        Settings = settings;
        m_Device = game.GraphicsDevice;
        MyraEnvironment.Game = game;
        Theme.Install(settings.Edition.Style);
        Platform.FontFix.FixBrokenWord();

        AppLoop.MainThread.BindToCurrentThread();
        Main = new Main();
        Main.SetRedrawHandler(RequestRedraw, m_Areas);
        Frame = new ComposedFrame(m_Device, Theme.Background);
        UI.Widgets.MarqueeLabel.Atlas = Frame.Texts;
        Styles = StyleManager.ForEditions(settings.Edition.Name, settings.Editions, LoadTexture, LoadBackground, LoadLogo);
        Main.SetBackground(Styles.GetBackground());

        var loader = new LayoutLoader(AppContext.BaseDirectory);
        UIManager = new UIManager(Main, loader);
        UIManager.LayoutStarting = StartComponents;
        InstallOverlay();
        // A fault that escaped its handler is answered with the unknown-error notice; the app goes on.
        AppLoop.Faults.Reported += OnFault;

        // Every manager and platform piece, before any stage starts.
        Services = CompositionRoot.Build(settings, Main, UIManager, game.Exit, serviceReady);

        Desktop = new MyraDesktop { Root = Main.Root, HasExternalTextInput = true };
        Input = new WindowInput(Desktop, new KeyCommands(Desktop, FrontLayer, BackKey, OnChar, new Platform.SdlClipboard()), OnChar);
        MyraEnvironment.MouseInfoGetter = () =>
        {
            // The toolkit reads the wheel as a running total: both pointers carry both turns, so handing over from
            // one to the other never reads as a turn.
            if (Pointer.Current is not { } simulated) return Pointer.WithWheel(Input.Pointer);
            simulated.Wheel += Input.Pointer.Wheel;
            return simulated;
        };
        Input.SidewaysWheel += (at, notches) => { if (WheelStep.Sideways(Desktop, at, notches)) RequestRedraw(); };
        Input.Commands.PointerPosition = () => MyraEnvironment.MouseInfoGetter().Position;
        // The right button: a row's own menu where the row has one, else a copy of the value under it.
        Input.SecondaryClick += at =>
        {
            if (!RowMenu.Open(Desktop, Layers(), at, () => Input.Commands.CopyValueAt(at))) Input.Commands.CopyValueAt(at);
        };
        // Layouts are measured in reference units; the desktop's scale maps them onto the window.
        Desktop.BoundsFetcher = () =>
        {
            float rate = Main.GetScreenRate();
            return new Rectangle(0, 0, (int)MathF.Round(Main.ScreenWidth * rate), (int)MathF.Round(Main.ScreenHeight * rate));
        };
        var loading = loader.Load("Windows/UI/LoadingUI");
        if (loading != null)
        {
            StartComponents(loading);
            Main.ShowLoadingUI(loading);
        }
        Resize(m_Device.PresentationParameters.BackBufferWidth, m_Device.PresentationParameters.BackBufferHeight);
        Log.Info(" W : " + Main.ScreenWidth + " H : " + Main.ScreenHeight);

        StageManager.Start();
        // Started as a tapped notification would start it: its extras open the alert list once, after login.
        Services.Notifications.OnApplicationPause(false);
    }

    /// <summary>Starts the components a layout's markup puts on its elements: edition styling, Tab order, spins.</summary>
    void StartComponents(Widget root)
    {
        StyleComponents.StartAll(root, Styles);
        UI.Widgets.InputNavigator.StartAll(root);
        UI.Widgets.Rotate.StartAll(root);
        TextFieldCentring.StartAll(root);
    }

    void InstallOverlay()
    {
        var spinner = new Image { Id = "LoadongIcon", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Width = 120, Height = 120 };
        var bg = new Panel
        {
            Id = "LoadingBg", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch,
            Background = new Myra.Graphics2D.Brushes.SolidBrush(new Color(0, 0, 0, 110)),
        };
        bg.Widgets.Add(spinner);
        // The caption sits on the overlay's own surface, as the progress dialog's box does: over a light chart or
        // a busy list the dimmed screen alone left the text unreadable.
        var caption = new Label
        {
            Id = "LoadingCaption", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Top = 150,
            Padding = new Myra.Graphics2D.Thickness(40, 20), TextColor = Theme.Text,
            Background = new Myra.Graphics2D.Brushes.SolidBrush(Theme.Surface),
        };
        bg.Widgets.Add(caption);
        var cancel = new Button
        {
            Id = "LoadingCancel", StyleName = "flat", HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center,
            Top = 260, Padding = new Myra.Graphics2D.Thickness(40, 16), Background = new Myra.Graphics2D.Brushes.SolidBrush(Theme.Surface),
            Content = new Label { TextColor = Theme.Main, HorizontalAlignment = HorizontalAlignment.Center },
        };
        bg.Widgets.Add(cancel);
        Main.OverlayCanveas.Widgets.Add(bg);
        UIManager.m_LoadWaitUI = new LoadWaitUI(spinner, Theme.MakeSpinnerFrames(m_Device));
        UIManager.LoadingOverlay = new DialogLoadingWaitTime(bg, caption, cancel);
    }

    public Texture2D? LoadTexture(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        var picture = Platform.StartupPreload.Picture(Path.Combine(AppContext.BaseDirectory, relativePath));
        if (picture == null)
        {
            Log.Warning($"Picture {relativePath} cannot be loaded.");
            return null;
        }
        var texture = new Texture2D(m_Device, picture.Width, picture.Height);
        texture.SetData(picture.Data);
        return texture;
    }

    /// <summary>
    /// The window's background picture, made no larger than the window needs: a full-screen picture for a
    /// large phone is several times the window, and a texture that size would be held for nothing. It is
    /// shrunk by whole steps (each pixel the mean of a square of the source, as the drawing's filter would
    /// give), never below the window.
    /// </summary>
    Texture2D? LoadBackground(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        var picture = Platform.StartupPreload.Picture(Path.Combine(AppContext.BaseDirectory, relativePath));
        if (picture == null)
        {
            Log.Warning($"Picture {relativePath} cannot be loaded.");
            return null;
        }
        int step = PictureShrink.Step(picture.Width, picture.Height, m_Device.PresentationParameters.BackBufferWidth, m_Device.PresentationParameters.BackBufferHeight);
        var (data, width, height) = PictureShrink.Shrink(picture.Data, picture.Width, picture.Height, step);
        var texture = new Texture2D(m_Device, width, height);
        texture.SetData(data);
        return texture;
    }

    /// <summary>
    /// An edition's logo, made no larger than its own size in reference units takes in this window: no layout draws
    /// it larger than that (the picture is drawn for the largest phones), and the whole picture would be held for
    /// nothing. Its own size stays in the texture's tag, for layouts that show it at its own size.
    /// </summary>
    Texture2D? LoadLogo(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        var picture = Platform.StartupPreload.Picture(Path.Combine(AppContext.BaseDirectory, relativePath));
        if (picture == null)
        {
            Log.Warning($"Picture {relativePath} cannot be loaded.");
            return null;
        }
        float scale = m_Device.PresentationParameters.BackBufferHeight / Main.UICanveasReferenceHeight;
        int step = PictureShrink.Step(picture.Width, picture.Height, (int)MathF.Ceiling(picture.Width * scale), (int)MathF.Ceiling(picture.Height * scale));
        var (data, width, height) = PictureShrink.Shrink(picture.Data, picture.Width, picture.Height, step);
        var texture = new Texture2D(m_Device, width, height) { Tag = new Point(picture.Width, picture.Height) };
        texture.SetData(data);
        return texture;
    }

    public void RequestRedraw()
    {
        m_DrawFrames = Math.Max(m_DrawFrames, 2);
        m_RequestsThisUpdate++;
    }

    void OnFault(string where, Exception fault)
    {
        UIManager.ShowFaultNotice();
        RequestRedraw();
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        m_LastSize = new Point(width, height);
        Main.ScreenWidth = width;
        Main.ScreenHeight = height;
        Main.Layout();
        float scale = 1f / Main.GetScreenRate();
        Desktop.Scale = new Vector2(scale, scale);
        RequestRedraw();
    }

    /// <summary>Tab (Shift-Tab backwards): the next input field of the focused one's layout.</summary>
    public void TabKey(bool shift) => KeyDown(Keys.Tab, shift ? KeyMods.Shift : KeyMods.None);

    /// <summary>The layer in front, which keys act on: the topmost shown dialog, else the screen.</summary>
    /// <summary>The open dialogs topmost first, each with whether its mask covers the window, then the screens.</summary>
    IEnumerable<(Widget Root, bool Covers)> Layers()
    {
        var dialogs = UIManager.OpenDialogs;
        for (int i = dialogs.Count - 1; i >= 0; i--) yield return (dialogs[i].Root, dialogs[i].HasMask);
        var screens = Main.UICanveas.Widgets;
        for (int i = screens.Count - 1; i >= 0; i--) yield return (screens[i], false);
    }

    public Widget? FrontLayer()
    {
        var dialogs = UIManager.OpenDialogs;
        for (int i = dialogs.Count - 1; i >= 0; i--)
            if (dialogs[i] is not IKeysPassBeneath && Toolkit.Widgets.IsShown(dialogs[i].Root)) return dialogs[i].Root;
        var screens = Main.UICanveas.Widgets;
        for (int i = screens.Count - 1; i >= 0; i--)
            if (screens[i].Visible) return screens[i];
        return null;
    }

    /// <summary>
    /// Typed keys go to the focused field only while it is shown in front: a field hidden since (a search bar
    /// folded away) or under a dialog opened since would take keys meant for what the user sees.
    /// </summary>
    void DropStrandedFocus()
    {
        var focused = Desktop.FocusedKeyboardWidget;
        if (focused == null)
        {
            // The dialog that covered the field has gone: the field gets its keys back, as desktop windows do.
            if (m_CoveredFocus != null && m_CoveredFocus.TryGetTarget(out var covered) && Toolkit.Widgets.IsShown(covered) && !IsCovered(covered))
            {
                Desktop.FocusedKeyboardWidget = covered;
                RequestRedraw();
            }
            if (m_CoveredFocus != null && (Desktop.FocusedKeyboardWidget != null || !m_CoveredFocus.TryGetTarget(out var c) || !Toolkit.Widgets.IsShown(c)))
                m_CoveredFocus = null;
            return;
        }
        m_CoveredFocus = null;
        bool shown = Toolkit.Widgets.IsShown(focused);
        if (shown && !IsCovered(focused)) return;
        if (shown) m_CoveredFocus = new WeakReference<Widget>(focused);
        Desktop.FocusedKeyboardWidget = null;
        RequestRedraw();
    }

    /// <summary>The field kept its focus under a dialog opened over it; it gets it back when that dialog goes.</summary>
    WeakReference<Widget>? m_CoveredFocus;

    bool IsCovered(Widget field) =>
        UIManager.OpenDialogs.Any(d => d is not IKeysPassBeneath) && FrontLayer() is { } front && !IsWithin(field, front)
        && !(Desktop.ContextMenu is { } menu && IsWithin(field, menu));

    static bool IsWithin(Widget w, Widget ancestor)
    {
        for (var p = w; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The back key: an open drop-down list first, then the topmost dialog if any, else the current stage.</summary>
    public void BackKey()
    {
        // The list floats above everything and belongs to a field of the topmost layer: leaving that layer under
        // it would leave the list over the next screen.
        if (Desktop.ContextMenu != null)
        {
            Desktop.HideContextMenu();
            RequestRedraw();
            return;
        }
        // A wait the user may give up (a sign-in) covers everything: back gives it up first.
        if (UIManager.LoadingOverlay?.TryCancel() == true)
        {
            RequestRedraw();
            return;
        }
        // Our own drop-downs likewise: the innermost open thing closes first.
        if (Popups.Top is { } popup)
        {
            popup.Close();
            RequestRedraw();
            return;
        }
        if (UIManager.BackGoesToDialog) AppLoop.Faults.Guard("Back key on " + UIManager.OpenDialogs[^1].Name, UIManager.DialogBack);
        else StageManager.Back();
        RequestRedraw();
    }

    /// <summary>One frame's updates, in the app's fixed order. Returns whether the frame needs drawing.</summary>
    public bool Update(float deltaSeconds, bool windowActive = true)
    {
        long started = Stopwatch.GetTimestamp();
        try { return UpdateFrame(deltaSeconds, windowActive); }
        finally { UpdateSeconds += Stopwatch.GetElapsedTime(started).TotalSeconds; }
    }

    /// <summary>Main-thread time spent in updates and in drawing since start (benchmarks read where a frame's cost goes).</summary>
    public double UpdateSeconds { get; private set; }
    public double DrawSeconds { get; private set; }

    /// <summary>
    /// Lays the screens out for this window size whatever the back buffer's (tests of other window shapes in the
    /// one test window); none follows the window.
    /// </summary>
    public Point? LayoutSize { get; set; }

    bool UpdateFrame(float deltaSeconds, bool windowActive)
    {
        var size = LayoutSize ?? new Point(m_Device.PresentationParameters.BackBufferWidth, m_Device.PresentationParameters.BackBufferHeight);
        if (size != m_LastSize) Resize(size.X, size.Y);

        // Handed-over work may change anything on screen without asking for a frame. What ran decides, not a look
        // at the queue before: work posted between that look and the drain would change the window unseen.
        if (AppLoop.BeginFrame(deltaSeconds)) RequestRedraw();
        BetweenFrames?.Invoke();

        ReadInput(windowActive);
        StageManager.Update();
        AppLoop.UpdateRoutines();
        UIManager.Update();
        FrameWidgets.UpdateAll(Time.DeltaTime);

        if (AppLoop.Tweens.NeedsWholeFrames) RequestRedraw();
        // The request overlay comes and goes without a redraw of its own; its spinner then redraws only itself.
        bool overlayShown = UIManager.LoadingOverlay?.IsShowing ?? false;
        if (overlayShown != m_OverlayWasShown) RequestRedraw();
        m_OverlayWasShown = overlayShown;
        double now = Time.TimeSinceStart;
        // The caret blinks: its text box redraws four times a second.
        if (Desktop.FocusedKeyboardWidget is TextBox box && now - m_LastCaretTime > 0.25)
        {
            Main.RequestRedraw(box);
            m_LastCaretTime = now;
        }
        if (now - m_LastWholeTime > HeartbeatSeconds) Heartbeat(now);
        TrimOnceSettled(now);
        m_Areas.EndUpdate();
        bool requested = m_RequestsThisUpdate > 0;
        WantsFullRate = m_InputChanged || AppLoop.Tweens.NeedsWholeFrames || (requested && m_RequestedLastUpdate);
        m_RequestedLastUpdate = requested;
        m_RequestsThisUpdate = 0;
        m_InputChanged = false;
        m_TakenAreas = null;
        m_MarqueeFrame = false;
        return m_DrawFrames > 0 || TakeAreas();
    }

    /// <summary>The areas the next frame draws, measured at the end of the update that asked for them.</summary>
    List<Rectangle>? m_TakenAreas;
    /// <summary>The next frame draws marquee steps alone.</summary>
    bool m_MarqueeFrame;
    /// <summary>The last frame drawn was whole: a run of them draws its middle frames straight to the screen.</summary>
    bool m_WholeLastFrame;

    /// <summary>
    /// Only areas were asked for: measures them now, so that a frame whose areas all lie outside the window (a
    /// marquee in a row scrolled out of view) is not drawn, nor presented, at all. True when a frame is needed.
    /// </summary>
    bool TakeAreas()
    {
        if (m_Areas.IsEmpty) return false;
        if (!Frame.AreasEnabled || !Frame.HasPicture) return true;
        // Marquee steps alone: drawn without laying out or walking the tree (no frame at all when none shows).
        if (Frame.CanDrawMarquees && Frame.Marquees.TryTake(m_Areas, Desktop.Widgets)) return m_MarqueeFrame = Frame.Marquees.AnyTakenShown;
        Desktop.UpdateLayout();
        m_TakenAreas = m_Areas.Take(Frame.Window, Desktop.Widgets, Frame.Culling);
        Frame.Marquees.NoteTaken(m_Areas.LastTaken, Desktop.Widgets);
        // Areas beyond half the window: one whole frame costs less.
        if (m_TakenAreas == null) m_DrawFrames = Math.Max(m_DrawFrames, 1);
        return m_TakenAreas == null || m_TakenAreas.Count > 0;
    }

    /// <summary>How long a change nobody asked a frame for can stay unseen at most.</summary>
    const double HeartbeatSeconds = 5.0;

    /// <summary>The fingerprint of what the last run of whole frames drew (texts, colours, pictures, places).</summary>
    int m_WholePrint;

    /// <summary>
    /// A slow heartbeat keeps anything we did not track from staying stale for long: one whole frame, and none
    /// at all while the screen looks as the last whole frame drew it (a settled screen then draws nothing).
    /// Changes drawn as areas since differ from that print, so a screen with live values still beats.
    /// </summary>
    void Heartbeat(double now)
    {
        m_LastWholeTime = now;
        if (ScreenPrint() != m_WholePrint) m_DrawFrames = Math.Max(m_DrawFrames, 1);
    }

    /// <summary>What the window shows: every widget's appearance, and its background (a row's colour is a brush).</summary>
    int ScreenPrint()
    {
        var hash = new HashCode();
        foreach (var top in Desktop.Widgets)
        {
            hash.Add(RedrawAreas.Appearance(top));
            foreach (var w in Toolkit.Widgets.All(top))
                if (w.Visible) hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(w.Background));
        }
        return hash.ToHashCode();
    }

    /// <summary>Seconds after start when the start's garbage is let go of (the first screen is up by then).</summary>
    const double TrimAfterSeconds = 4;
    bool m_Trimmed;

    /// <summary>
    /// Starting leaves megabytes of garbage behind (decoded pictures, layout text, the decoders' and the renderer's
    /// scratch memory in the C heap), and a settled app allocates so little that the runtime and the C library
    /// would keep those pages for a long time: one full, compacting collection and a trim of the C heap hand free
    /// pages back to the system, once, while nothing moves on screen.
    /// </summary>
    void TrimOnceSettled(double now)
    {
        if (m_Trimmed || now < TrimAfterSeconds || m_InputChanged || AppLoop.Tweens.NeedsWholeFrames) return;
        m_Trimmed = true;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Platform.NativeHeap.Trim();
    }

    void ReadInput(bool windowActive)
    {
        if (!Platform.SdlEvents.IsWatching && windowActive) Input.PollState(Mouse.GetState(), Keyboard.GetState());
        // Before the keys (a dialog opened since the last frame takes them from the field under it) and after
        // (a key may have hidden the field).
        DropStrandedFocus();
        var outcome = Input.Drain();
        DropStrandedFocus();
        var mouse = MyraEnvironment.MouseInfoGetter();
        // Myra reads input while it renders, so a changed or held pointer needs a drawn frame; events still
        // queued need the next frames soon.
        if (outcome.Changed || outcome.Pending || !Same(mouse, m_LastMouse) || mouse.IsLeftButtonDown)
        {
            RequestRedraw();
            m_InputChanged = true;
        }
        m_LastMouse = mouse;
    }

    static bool Same(MouseInfo a, MouseInfo b) =>
        a.Position == b.Position && a.IsLeftButtonDown == b.IsLeftButtonDown && a.IsRightButtonDown == b.IsRightButtonDown && a.Wheel == b.Wheel;

    /// <summary>
    /// Draws the frame into the current render target: whole (Myra's render, which also processes the UI's
    /// input events) when anything but small areas changed, else just the changed areas of the kept picture.
    /// </summary>
    public void Draw()
    {
        long started = Stopwatch.GetTimestamp();
        try { DrawFrame(); }
        finally { DrawSeconds += Stopwatch.GetElapsedTime(started).TotalSeconds; }
    }

    void DrawFrame()
    {
        double now = Time.TimeSinceStart;
        if (m_MarqueeFrame)
        {
            m_MarqueeFrame = false;
            m_WholeLastFrame = false;
            Frame.DrawMarquees();
            return;
        }
        bool whole = m_DrawFrames > 0 || !Frame.AreasEnabled || !Frame.HasPicture;
        if (!whole) m_WholeLastFrame = false;
        List<Rectangle>? areas = whole ? null : m_TakenAreas;
        m_TakenAreas = null;
        if (!whole && areas == null && !m_Areas.IsEmpty)
        {
            Desktop.UpdateLayout();
            areas = m_Areas.Take(Frame.Window, Desktop.Widgets, Frame.Culling);
            Frame.Marquees.NoteTaken(m_Areas.LastTaken, Desktop.Widgets);
            whole = areas == null;
        }
        if (whole)
        {
            m_Areas.Clear();
            Frame.DrawWhole(() =>
            {
                // Myra runs the click, text and selection handlers while it renders, before it draws anything: a
                // handler's fault ends only this frame's drawing, and the next frame draws again.
                try { Desktop.Render(); }
                catch (Exception e)
                {
                    AppLoop.Faults.Report("UI handler " + FaultReporter.PlaceOf(e, "(input)"), e);
                    RequestRedraw();
                }
                // A drop-down opened by this frame's input is placed by Myra during Render: correct it and draw again.
                if (DropdownPlacement.Apply(Desktop)) RequestRedraw();
            }, straightToScreen: m_WholeLastFrame && m_DrawFrames > 1);
            m_WholeLastFrame = true;
            m_LastWholeTime = now;
            if (m_DrawFrames > 0) m_DrawFrames--;
            // The last of a run of whole frames: what it drew is the heartbeat's reference.
            if (m_DrawFrames == 0) m_WholePrint = ScreenPrint();
        }
        else if (areas is { Count: > 0 }) Frame.DrawAreas(Desktop, areas, m_Areas.LastTaken);
        else
        {
            // Nothing to draw (the window skips such frames; a test steps them): keep the layout current.
            Desktop.UpdateLayout();
            Frame.Present();
        }
    }

    /// <summary>Renders the UI off screen and writes it as a PNG picture.</summary>
    public void SaveScreenshot(string path)
    {
        using var target = RenderWholeOffScreen();
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var file = File.Create(path);
        target.SaveAsPng(file, target.Width, target.Height);
    }

    /// <summary>A whole render of the UI as it stands, off screen, with no update and no input (the caller disposes it).</summary>
    public RenderTarget2D RenderWholeOffScreen()
    {
        int w = m_Device.PresentationParameters.BackBufferWidth, h = m_Device.PresentationParameters.BackBufferHeight;
        var target = new RenderTarget2D(m_Device, w, h, false, SurfaceFormat.Color, DepthFormat.None);
        var previous = m_Device.GetRenderTargets();
        m_Device.SetRenderTarget(target);
        Desktop.UpdateLayout();
        m_Device.Clear(Theme.Background);
        Desktop.RenderVisual();
        m_Device.SetRenderTargets(previous);
        return target;
    }

    /// <summary>Writes the picture the window shows now (as the last frames drew it) as a PNG picture.</summary>
    public void SaveShownPicture(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var file = File.Create(path);
        Frame.SavePicture(file);
    }

    public void OnChar(char c)
    {
        // Tab moves between fields; it never types into the single-line ones.
        if (c == '\t') return;
        try { Desktop.OnChar(c); }
        catch (Exception e) { AppLoop.Faults.Report("Text input handler " + FaultReporter.PlaceOf(e, ""), e); }
        RequestRedraw();
    }

    /// <summary>A key press, as the window's key events hand it over: Tab, Enter, Escape and the clipboard keys act, others go to the focused widget.</summary>
    public void KeyDown(Keys key, KeyMods mods = KeyMods.None)
    {
        try { Input.Commands.KeyDown(key, mods); }
        catch (Exception e) { AppLoop.Faults.Report("Key handler " + FaultReporter.PlaceOf(e, ""), e); }
        RequestRedraw();
    }

    public void Shutdown()
    {
        AppLoop.Faults.Reported -= OnFault;
        UIManager.IsActive = false;
        Services.Web.LastSeen?.Cache.Flush();
        Mqtt.Disconnect();
        PushReceiver.Dispose();
        Services.LogFile.Dispose();
        Main.SetRedrawHandler(null);
        UI.Widgets.MarqueeLabel.Atlas = null;
        Frame.Dispose();
    }
}

/// <summary>A pointer the test driver moves and presses instead of the real mouse.</summary>
public sealed class SimulatedPointer
{
    /// <summary>
    /// The wheel turned by the driver so far. The toolkit reads the wheel as a running total, so the real
    /// mouse's total is raised by it too: giving the pointer back must not read as a turn backwards.
    /// </summary>
    float m_Wheel;

    public MouseInfo? Current { get; private set; }

    public void Move(Point position, bool down) => Current = new MouseInfo { Position = position, IsLeftButtonDown = down, Wheel = m_Wheel };

    /// <summary>Turns the wheel by <paramref name="delta"/> over <paramref name="position"/>.</summary>
    public void Wheel(Point position, float delta)
    {
        m_Wheel += delta;
        Current = new MouseInfo { Position = position, Wheel = m_Wheel };
    }

    public void Release() => Current = null;

    public MouseInfo WithWheel(MouseInfo real)
    {
        real.Wheel += m_Wheel;
        return real;
    }

    public MouseState WithWheel(MouseState real) => m_Wheel == 0 ? real
        : new MouseState(real.X, real.Y, real.ScrollWheelValue + (int)m_Wheel, real.LeftButton, real.MiddleButton, real.RightButton, real.XButton1, real.XButton2);
}
