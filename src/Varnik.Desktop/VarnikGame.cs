using System.Diagnostics;
using Microsoft.Xna.Framework;
using Varnik.Client.Core;

namespace Varnik.Desktop;

/// <summary>The window: portrait, resizable, drawing only when something changed or moves.</summary>
public sealed class VarnikGame : Game
{
    readonly GraphicsDeviceManager m_Graphics;
    readonly AppSettings m_Settings;
    bool m_FirstFrameReported;

    public AppRuntime? Runtime { get; private set; }

    /// <summary>Raised once after the first frame has been drawn.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>Raised once the runtime exists (the UI driver attaches here).</summary>
    public event Action<AppRuntime>? RuntimeReady;

    readonly Task? m_ServiceReady;

    public VarnikGame(AppSettings settings, Task? serviceReady = null)
    {
        m_Settings = settings;
        m_ServiceReady = serviceReady;
        m_Graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.WindowWidth,
            PreferredBackBufferHeight = settings.WindowHeight,
            // We pace frames ourselves (below): one sleep per frame costs far less than the framework's
            // fixed-step loop, which wakes up every millisecond to check the time.
            SynchronizeWithVerticalRetrace = false,
        };
        // The window comes back where the last run left it, unless the command line asks for a size.
        if (!settings.WindowSizeGiven)
        {
            m_Placement = Platform.WindowPlacement.Load(settings.DataDir, ScreenBounds());
            if (m_Placement != null)
            {
                m_Graphics.PreferredBackBufferWidth = m_Placement.Width;
                m_Graphics.PreferredBackBufferHeight = m_Placement.Height;
            }
        }
        // Drawing into the kept picture and back must not clear the back buffer each time (the default): area
        // frames copy their areas into it, and a clear costs a whole window of pixels on software OpenGL.
        m_Graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = Microsoft.Xna.Framework.Graphics.RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Varnik";
    }

    readonly Platform.WindowPlacement? m_Placement;

    /// <summary>The primary display in screen pixels (empty when the system does not say).</summary>
    static Rectangle ScreenBounds()
    {
        try
        {
            var mode = Microsoft.Xna.Framework.Graphics.GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return new Rectangle(0, 0, mode.Width, mode.Height);
        }
        catch (Exception e)
        {
            Log.Warning("The screen size is unknown: " + e.Message);
            return Rectangle.Empty;
        }
    }

    protected override void LoadContent()
    {
        if (m_Placement != null) Window.Position = m_Placement.Position;
        Runtime = new AppRuntime(this, m_Settings, m_ServiceReady);
        Runtime.Frame.AreaPresenter = Platform.GlxAreaPresenter.Create();
        Log.Info(Runtime.Frame.AreaPresenter != null ? "Area frames show their areas alone" : "Every frame is swapped whole (the window cannot show parts of its picture)");
        // Every input event in order as the window system gives it; where SDL's events cannot be watched, text
        // still comes as the framework's events and the rest is read once a frame.
        if (Platform.SdlEvents.Watch(Runtime.Input.Queue)) Log.Info("Window input is taken event by event");
        else Window.TextInput += (_, e) => Runtime.OnChar(e.Character);
        Window.ClientSizeChanged += (_, _) =>
        {
            var b = Window.ClientBounds;
            if (b.Width > 0 && b.Height > 0 && (b.Width != m_Graphics.PreferredBackBufferWidth || b.Height != m_Graphics.PreferredBackBufferHeight))
            {
                m_Graphics.PreferredBackBufferWidth = b.Width;
                m_Graphics.PreferredBackBufferHeight = b.Height;
                m_Graphics.ApplyChanges();
            }
            Runtime.Resize(b.Width, b.Height);
        };
        // An alarm while the user works in another window reaches the desktop's notification service.
        var window = new Platform.SdlWindow(Window.Handle);
        window.SetMinimumSize();
        Alarms = new Platform.DesktopAlarms(Runtime.Services.Notifications, new Varnik.Platform.DesktopNotifications(null, Window.Title),
            () => IsActive && !window.IsMinimised, window.RequestAttention, window.BringForward);
        // The window going to the background and back is the phone's pause and resume.
        Deactivated += (_, _) => Runtime.Services.Notifications.OnApplicationPause(true);
        Activated += (_, _) => Runtime.Services.Notifications.OnApplicationPause(false);
        RuntimeReady?.Invoke(Runtime);
    }

    readonly FramePacer m_Pacer = new();

    protected override void Update(GameTime gameTime)
    {
        m_Pacer.WaitForNextFrame();
        bool draw;
        // The last line of defence: whatever escaped the guards inside ends this frame's update, not the app.
        try { draw = Runtime!.Update(m_Pacer.FrameSeconds, IsActive); }
        catch (Exception e)
        {
            AppLoop.Faults.Report("Frame update " + FaultReporter.PlaceOf(e, ""), e);
            draw = true;
            Runtime!.RequestRedraw();
        }
        m_Pacer.Busy = Runtime.WantsFullRate;
        m_Pacer.SteadyRate = Runtime.SteadyFrameRate;
        if (!draw)
        {
            SuppressDraw();
            AppLoop.EndFrame();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        try { Runtime!.Draw(); }
        catch (Exception e) { AppLoop.Faults.Report("Frame drawing " + FaultReporter.PlaceOf(e, ""), e); }
        base.Draw(gameTime);
        AppLoop.EndFrame();
        if (!m_FirstFrameReported)
        {
            m_FirstFrameReported = true;
            FirstFrameDrawn?.Invoke();
        }
    }

    /// <summary>A frame whose areas are already on screen is not swapped: a swap would show the whole back buffer.</summary>
    protected override void EndDraw()
    {
        if (Runtime?.Frame.ShownWithoutSwap == true) return;
        base.EndDraw();
    }

    /// <summary>Alarms that reach a user in another window.</summary>
    public Platform.DesktopAlarms? Alarms { get; private set; }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Alarms?.Dispose();
        var size = Window.ClientBounds;
        var place = new Platform.WindowPlacement { X = Window.Position.X, Y = Window.Position.Y, Width = size.Width, Height = size.Height };
        if (place.FitsOn(ScreenBounds())) place.Save(m_Settings.DataDir);
        Platform.SdlEvents.StopWatching();
        Runtime?.Shutdown();
        base.OnExiting(sender, args);
    }
}
