using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop;

/// <summary>
/// The application root: the background, the screen canvas with the dialog canvas above it, the request
/// overlay and the loading screen. Layout sizes are reference units; the whole tree is scaled so that the
/// reference height fills the window.
/// </summary>
public sealed class Main : SingleInstance<Main>
{
    /// <summary>Top and bottom margins that keep screens clear of a notch and a gesture bar.</summary>
    public const int SafeTop = 60, SafeBottom = 40;

    public Panel Root { get; } = new() { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, ClipToBounds = true };
    public Widget? LoadingUI;
    public Panel UICanveas { get; } = Canvas("UICanveas");
    public Panel DialogCanveas { get; } = Canvas("DialogCanveas");
    /// <summary>The status line's layer along the top, above the dialogs and as wide as the window.</summary>
    public Panel StatusCanveas { get; } = new() { Id = "StatusCanveas", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Top };
    public Panel OverlayCanveas { get; } = Canvas("OverlayCanveas");
    public Image background { get; } = new() { Id = "background", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, ResizeMode = ImageResizeMode.Stretch };

    /// <summary>The reference resolution height of the screen canvas.</summary>
    public float UICanveasReferenceHeight = 1920;

    public bool openGoogleFirebase = true;
    bool IsAppleView;

    /// <summary>Window height in pixels, kept by the frame loop.</summary>
    public int ScreenHeight { get; set; } = 960;
    public int ScreenWidth { get; set; } = 540;

    static Action? s_RequestRedraw;
    static RedrawAreas? s_Areas;

    public Main()
    {
        Root.Widgets.Add(background);
        UICanveas.Padding = new Thickness(0, SafeTop, 0, SafeBottom);
        Root.Widgets.Add(UICanveas);
        Root.Widgets.Add(DialogCanveas);
        Root.Widgets.Add(StatusCanveas);
        Root.Widgets.Add(OverlayCanveas);
    }

    static Panel Canvas(string id) => new()
    {
        Id = id, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch,
    };

    public float GetScreenRate() => UICanveasReferenceHeight / Math.Max(1, ScreenHeight);

    /// <summary>
    /// The widest the screens grow, in reference units: a little wider than a phone (5:8). A wider window, one
    /// wider than tall above all, keeps them in a centred column, rows and inputs at a readable length, with the
    /// background filling the rest.
    /// </summary>
    public const int MaxColumnWidth = 1200;

    /// <summary>The width of the window on either side of the column, in reference units (0 without a column).</summary>
    public int ColumnSideWidth { get; private set; }

    /// <summary>A window wider than tall: the shape in which lists and what they open stand side by side.</summary>
    public bool IsWide => ScreenWidth > ScreenHeight;

    /// <summary>
    /// True while panes stand side by side (set by the pane layout): the canvases then span the window, and each
    /// screen and dialog takes its own pane or column.
    /// </summary>
    public bool SideBySide { get; set; }

    /// <summary>Lays the screens out for the window's size (in pixels): the column, and the background covering it all.</summary>
    public void Layout()
    {
        float rate = GetScreenRate();
        float width = ScreenWidth * rate, height = ScreenHeight * rate;
        bool column = width > MaxColumnWidth && !SideBySide;
        ColumnSideWidth = column ? (int)MathF.Ceiling((width - MaxColumnWidth) / 2) : 0;
        foreach (var canvas in Columns())
        {
            canvas.Width = column ? MaxColumnWidth : null;
            canvas.HorizontalAlignment = column ? HorizontalAlignment.Center : HorizontalAlignment.Stretch;
        }
        CoverWithBackground(width, height);
    }

    IEnumerable<Widget> Columns()
    {
        yield return UICanveas;
        yield return DialogCanveas;
        yield return OverlayCanveas;
    }

    Texture2D? m_Background;

    /// <summary>The picture keeps its proportions and covers the window: the middle part of the window's shape is shown.</summary>
    void CoverWithBackground(float width, float height)
    {
        if (m_Background is not { } picture || width <= 0 || height <= 0) return;
        float window = width / height, own = picture.Width / (float)picture.Height;
        var part = window > own
            ? CentredPart(picture.Width, (int)MathF.Round(picture.Width / window), picture)
            : CentredPart((int)MathF.Round(picture.Height * window), picture.Height, picture);
        background.Renderable = new TextureRegion(picture, part);
    }

    static Rectangle CentredPart(int w, int h, Texture2D picture)
    {
        w = Math.Clamp(w, 1, picture.Width);
        h = Math.Clamp(h, 1, picture.Height);
        return new Rectangle((picture.Width - w) / 2, (picture.Height - h) / 2, w, h);
    }

    public bool GetIsAppleView() => IsAppleView;

    public void SetIsAppleView(bool flag) => IsAppleView = flag;

    /// <summary>Sets where redraw requests go (the window's frame loop) and where the areas of small changes are collected.</summary>
    public static void SetRedrawHandler(Action? handler, RedrawAreas? areas = null)
    {
        s_RequestRedraw = handler;
        s_Areas = areas;
    }

    /// <summary>Something visible changed: draw the next frames whole.</summary>
    public static void RequestRedraw() => s_RequestRedraw?.Invoke();

    /// <summary>
    /// Only <paramref name="area"/>'s own bounds changed (its content moved inside them; nothing else moved):
    /// the next frame draws that area again, or a whole frame where no areas are collected. A widget not on
    /// screen asks for nothing: a marquee in a hidden row would otherwise have frames presented for nothing
    /// at its own rate (whoever shows it again asks for a whole frame).
    /// </summary>
    public static void RequestRedraw(Widget area)
    {
        if (s_Areas != null && !Toolkit.Widgets.IsShown(area)) return;
        if (s_Areas != null) s_Areas.Add(area);
        else s_RequestRedraw?.Invoke();
    }

    /// <summary>
    /// <paramref name="widget"/> is about to move (nothing else changes): the next frame draws where it was and
    /// where it will be. Call before moving it; a widget not on screen yet asks for a whole frame.
    /// </summary>
    public static void RequestMoveRedraw(Widget widget)
    {
        if (s_Areas == null || !Toolkit.Widgets.IsShown(widget))
        {
            s_RequestRedraw?.Invoke();
            return;
        }
        s_Areas.AddLeft(RedrawAreas.WindowRect(widget));
        s_Areas.Add(widget);
    }

    /// <summary>A steady motion on screen needs this many frames a second, asked for on every update it moves.</summary>
    public static void RequestFrameRate(float framesPerSecond) => s_Areas?.RequestFrameRate(framesPerSecond);

    public void SetBackground(Texture2D? texture)
    {
        m_Background = texture;
        if (texture != null) background.Renderable = new TextureRegion(texture);
        else background.Background = new SolidBrush(Theme.Background);
        Layout();
    }

    /// <summary>Puts <paramref name="line"/> along the top of the window, in the top margin the screens keep free.</summary>
    public void ShowStatusLine(Widget line)
    {
        if (!StatusCanveas.Widgets.Contains(line)) StatusCanveas.Widgets.Add(line);
        RequestRedraw();
    }

    public void HideStatusLine(Widget line)
    {
        StatusCanveas.Widgets.Remove(line);
        RequestRedraw();
    }

    public void ShowLoadingUI(Widget loading)
    {
        LoadingUI = loading;
        loading.HorizontalAlignment = HorizontalAlignment.Stretch;
        loading.VerticalAlignment = VerticalAlignment.Stretch;
        loading.Visible = true;
        Root.Widgets.Add(loading);
    }

    public void HideLoadingUI()
    {
        if (LoadingUI != null) LoadingUI.Visible = false;
        RequestRedraw();
    }
}
