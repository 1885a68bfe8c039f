using System.Reflection;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Varnik.Desktop;

/// <summary>
/// The window's picture, kept in a render target between frames so that a frame where only a few small
/// areas changed draws just those areas again (the branches of the widget tree near each area, scissored to
/// it) and shows them. A whole frame draws everything, as Myra does, input handling included, and swaps.
/// Where the window can show parts of its back buffer (<see cref="AreaPresenter"/>), an area frame copies
/// only its areas to the screen and does not swap; elsewhere it copies the whole picture and swaps. On
/// software OpenGL the cost of a frame follows the pixels drawn, so a marquee step costs its own strip.
/// </summary>
public sealed class ComposedFrame : IDisposable
{
    // Myra keeps the desktop's transform (its scale) internal; the area passes need the same one the desktop
    // draws with, or a desktop background would land elsewhere.
    static readonly PropertyInfo? s_DesktopTransform = typeof(MyraDesktop).GetProperty("Transform", BindingFlags.Instance | BindingFlags.NonPublic);

    readonly GraphicsDevice m_Device;
    readonly Color m_Clear;
    RenderTarget2D? m_Picture;
    SpriteBatch? m_Copy;
    RenderContext? m_AreaContext;
    readonly Toolkit.AreaCulling m_Culling = new();

    /// <summary>What the area passes leave out; it also tells which changes lie under an opaque screen.</summary>
    public Toolkit.AreaCulling Culling => m_Culling;
    Texture2D? m_Pixel;

    Texture2D Pixel
    {
        get
        {
            if (m_Pixel != null) return m_Pixel;
            m_Pixel = new Texture2D(m_Device, 1, 1);
            m_Pixel.SetData(new[] { Color.White });
            return m_Pixel;
        }
    }

    /// <summary>False draws every frame whole (the developer option that shows what the areas save).</summary>
    public bool AreasEnabled { get; set; } = true;

    /// <summary>Frames drawn whole and frames drawn as areas, for tests and benchmarks.</summary>
    public int WholeFrames { get; private set; }
    /// <summary>Whole frames in the middle of a run, drawn straight to the screen without the kept picture.</summary>
    public int WholeFramesStraightToScreen { get; private set; }
    public int AreaFrames { get; private set; }

    /// <summary>The pixels drawn by area frames since start (whole frames count the window).</summary>
    public long AreaPixels { get; private set; }

    /// <summary>The areas drawn since start (an area frame draws one or more).</summary>
    public long AreaPasses { get; private set; }

    /// <summary>Shows parts of the back buffer without a swap; null where the window cannot (every frame swaps).</summary>
    public Platform.GlxAreaPresenter? AreaPresenter { get; set; }

    /// <summary>True when the last frame is already on screen and must not be swapped (its areas were shown).</summary>
    public bool ShownWithoutSwap { get; private set; }

    /// <summary>The moving texts, each drawn once; every kind of frame draws a marquee's text from here.</summary>
    public Toolkit.TextAtlas Texts { get; }

    /// <summary>Marquee steps drawn without the widget tree.</summary>
    public MarqueeFrames Marquees { get; }

    public ComposedFrame(GraphicsDevice device, Color clear)
    {
        m_Device = device;
        m_Clear = clear;
        Texts = new Toolkit.TextAtlas(device);
        Marquees = new MarqueeFrames(device, Texts);
    }

    /// <summary>True when a frame of marquee steps alone can be drawn straight to the screen.</summary>
    public bool CanDrawMarquees => AreaPresenter != null && AreasEnabled && HasPicture;

    /// <summary>Draws the marquee steps <see cref="MarqueeFrames.TryTake"/> took, straight to the screen.</summary>
    public void DrawMarquees()
    {
        ShownWithoutSwap = false;
        if (AreaPresenter == null) return;
        ShownWithoutSwap = Marquees.Draw(AreaPresenter, WindowHeight);
        if (!ShownWithoutSwap) Present();
    }

    /// <summary>True once a picture exists that area frames can draw into.</summary>
    public bool HasPicture => PictureFits && !m_PictureStale;

    bool PictureFits => m_Picture != null && !m_Picture.IsDisposed && m_Picture.Width == WindowWidth && m_Picture.Height == WindowHeight;

    /// <summary>The last whole frame went straight to the screen: the kept picture shows an older moment.</summary>
    bool m_PictureStale;

    int WindowWidth => m_Device.PresentationParameters.BackBufferWidth;
    int WindowHeight => m_Device.PresentationParameters.BackBufferHeight;

    public Rectangle Window => new(0, 0, WindowWidth, WindowHeight);

    /// <summary>Draws the whole window with <paramref name="render"/> (Myra's full render, input included).</summary>
    /// <remarks>
    /// <paramref name="straightToScreen"/>: a frame in the middle of a run of whole frames (a list scrolling, a
    /// sheet sliding) is drawn into the current target alone, saving a window-sized copy; the kept picture is
    /// then stale, and the next frame is drawn whole into it again.
    /// </remarks>
    public void DrawWhole(Action render, bool straightToScreen = false)
    {
        ShownWithoutSwap = false;
        Marquees.InvalidateAll();
        if (straightToScreen && PictureFits)
        {
            m_PictureStale = true;
            m_Device.Clear(m_Clear);
            render();
            WholeFrames++;
            WholeFramesStraightToScreen++;
            return;
        }
        m_PictureStale = false;
        var screen = m_Device.GetRenderTargets();
        EnsurePicture();
        m_Device.SetRenderTarget(m_Picture);
        m_Device.Clear(m_Clear);
        render();
        m_Device.SetRenderTargets(screen);
        Present();
        WholeFrames++;
    }

    /// <summary>
    /// Draws the widget tree again inside each area only, then shows the picture. <paramref name="taken"/>, the
    /// requests the areas came from, lets the marquees that asked take what lies behind their texts.
    /// </summary>
    public void DrawAreas(MyraDesktop desktop, IReadOnlyList<Rectangle> areas, IReadOnlyList<(Myra.Graphics2D.UI.Widget? Widget, Rectangle Rect, bool Covered)>? taken = null)
    {
        ShownWithoutSwap = false;
        Marquees.BringUpToDate(m_Picture);
        var screen = m_Device.GetRenderTargets();
        m_Device.SetRenderTarget(m_Picture);
        desktop.UpdateLayout();
        var oldScissor = m_Device.ScissorRectangle;
        m_Culling.Measure(desktop.Widgets);
        if (taken != null) MarqueeFrames.BeforePasses(taken);
        foreach (var area in areas) Pass(desktop, area);
        if (taken != null && m_Picture != null) Marquees.TakeBackgrounds(taken, m_Picture, m_Culling, Window, area => Pass(desktop, area));
        m_Device.ScissorRectangle = oldScissor;
        m_Device.SetRenderTargets(screen);
        if (!ShowAreas(areas)) Present();
        AreaFrames++;
    }

    /// <summary>One pass: the widget tree drawn again inside <paramref name="area"/> of the picture (the current target).</summary>
    void Pass(MyraDesktop desktop, Rectangle area)
    {
        var context = m_AreaContext ??= new RenderContext();
        var fill = m_Copy ??= new SpriteBatch(m_Device);
        // The branches drawing nowhere near the area, and all that an opaque background covers there, are
        // left out of this walk, not just scissored away.
        bool covered = m_Culling.HideOutside(area);
        if (!covered)
        {
            // MonoGame's Clear always clears the whole target: an area is cleared by drawing an opaque quad.
            fill.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            fill.Draw(Pixel, area, m_Clear);
            fill.End();
        }
        context.Begin();
        if (s_DesktopTransform?.GetValue(desktop) is Transform t) context.Transform = t;
        context.Scissor = area;
        context.Opacity = desktop.Opacity;
        if (desktop.Background != null && !covered)
        {
            var bounds = desktop.BoundsFetcher();
            desktop.Background.Draw(context, new Rectangle(0, 0, bounds.Width, bounds.Height));
        }
        try
        {
            foreach (var widget in desktop.Widgets.ToArray())
            {
                if (!widget.Visible) continue;
                if (MyraEnvironment.EnableModalDarkening && widget.IsModal) context.FillRectangle(area, MyraEnvironment.DarkeningColor);
                widget.Render(context);
            }
        }
        finally { m_Culling.Restore(); }
        context.End();
        AreaPixels += (long)area.Width * area.Height;
        AreaPasses++;
    }

    /// <summary>
    /// Copies just the areas of the picture to the back buffer and has the window show those parts of it: the
    /// rest of the screen keeps what it showed. False where the window cannot (the caller then swaps whole).
    /// </summary>
    bool ShowAreas(IReadOnlyList<Rectangle> areas)
    {
        if (AreaPresenter == null || m_Picture == null) return false;
        var copy = m_Copy ??= new SpriteBatch(m_Device);
        copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var area in areas) copy.Draw(m_Picture, area, area, Color.White);
        copy.End();
        ShownWithoutSwap = AreaPresenter.Present(areas, WindowHeight);
        return ShownWithoutSwap;
    }

    /// <summary>Shows the last picture again (nothing changed, but the caller presents a frame).</summary>
    public void Present()
    {
        ShownWithoutSwap = false;
        if (m_Picture == null) return;
        Marquees.BringUpToDate(m_Picture);
        var copy = m_Copy ??= new SpriteBatch(m_Device);
        copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        copy.Draw(m_Picture, Vector2.Zero, Color.White);
        copy.End();
    }

    /// <summary>The picture's pixels, row by row (tests compare the area path with a whole frame).</summary>
    public Color[] ReadPicture()
    {
        if (m_Picture == null) return Array.Empty<Color>();
        Marquees.BringUpToDate(m_Picture);
        var pixels = new Color[m_Picture.Width * m_Picture.Height];
        m_Picture.GetData(pixels);
        return pixels;
    }

    public void SavePicture(Stream png)
    {
        Marquees.BringUpToDate(m_Picture);
        m_Picture?.SaveAsPng(png, m_Picture.Width, m_Picture.Height);
    }

    void EnsurePicture()
    {
        if (PictureFits) return;
        m_Picture?.Dispose();
        m_Picture = new RenderTarget2D(m_Device, WindowWidth, WindowHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    public void Dispose()
    {
        m_Picture?.Dispose();
        m_Copy?.Dispose();
        m_AreaContext?.Dispose();
        m_Pixel?.Dispose();
        Marquees.Dispose();
        Texts.Dispose();
    }
}
