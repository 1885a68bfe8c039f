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

    public Panel Root { get; } = new() { HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch };
    public Widget? LoadingUI;
    public Panel UICanveas { get; } = Canvas("UICanveas");
    public Panel DialogCanveas { get; } = Canvas("DialogCanveas");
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
        Root.Widgets.Add(OverlayCanveas);
    }

    static Panel Canvas(string id) => new()
    {
        Id = id, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch,
    };

    public float GetScreenRate() => UICanveasReferenceHeight / Math.Max(1, ScreenHeight);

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
    /// the next frame draws that area again, or a whole frame where no areas are collected.
    /// </summary>
    public static void RequestRedraw(Widget area)
    {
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
        if (texture != null) background.Renderable = new TextureRegion(texture);
        else background.Background = new SolidBrush(Theme.Background);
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
