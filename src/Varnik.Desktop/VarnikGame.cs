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

    public VarnikGame(AppSettings settings)
    {
        m_Settings = settings;
        m_Graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.WindowWidth,
            PreferredBackBufferHeight = settings.WindowHeight,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Varnik";
    }

    protected override void LoadContent()
    {
        Runtime = new AppRuntime(this, m_Settings);
        Window.TextInput += (_, e) => Runtime.OnChar(e.Character);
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
        RuntimeReady?.Invoke(Runtime);
    }

    protected override void Update(GameTime gameTime)
    {
        bool draw = Runtime!.Update((float)gameTime.ElapsedGameTime.TotalSeconds, IsActive);
        if (!draw)
        {
            SuppressDraw();
            AppLoop.EndFrame();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        Runtime!.Draw();
        base.Draw(gameTime);
        AppLoop.EndFrame();
        if (!m_FirstFrameReported)
        {
            m_FirstFrameReported = true;
            FirstFrameDrawn?.Invoke();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        Runtime?.Shutdown();
        base.OnExiting(sender, args);
    }
}
