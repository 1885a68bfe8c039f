/*
 * Checks the screens' layout by resizing the shared app and reading the bounds of its canvases and
 * background. Each test calls Resize and then UpdateLayout, because the bounds follow the new size
 * only after a layout. Dispose resizes back to the back buffer's size, so that later tests find
 * the usual window.
 */
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Tests.UI;

/// <summary>The screens in a window wider than tall: a centred column, the background covering the window.</summary>
[Collection(AppCollection.Name)]
public sealed class WideWindowTests : IDisposable
{
    readonly AppFixture m_App;
    Main Main => m_App.App.Main;

    public WideWindowTests(AppFixture app) => m_App = app;

    public void Dispose()
    {
        var pp = m_App.Game.GraphicsDevice.PresentationParameters;
        m_App.App.Resize(pp.BackBufferWidth, pp.BackBufferHeight);
        m_App.Step(2);
    }

    [Fact]
    public void A_wide_window_keeps_the_screens_in_a_centred_column_over_a_covering_background()
    {
        m_App.App.Resize(1600, 900);
        m_App.App.Desktop.UpdateLayout();
        foreach (var canvas in new Widget[] { Main.UICanveas, Main.DialogCanveas, Main.OverlayCanveas })
        {
            Assert.Equal(Main.MaxColumnWidth, canvas.ActualBounds.Width);
            // Canvas widths are in reference units; dividing by the screen rate gives window
            // pixels, and half of what is left of 1600 is the margin on the left.
            float columnPixels = Main.MaxColumnWidth / Main.GetScreenRate();
            Assert.Equal((1600 - columnPixels) / 2, canvas.ToGlobal(Microsoft.Xna.Framework.Point.Zero).X, 2f);
        }
        // The background keeps its proportions: the middle part of the window's shape covers the window.
        var shown = (Myra.Graphics2D.TextureAtlases.TextureRegion)Main.background.Renderable!;
        Assert.Equal(1600 / 900f, shown.Bounds.Width / (float)shown.Bounds.Height, 1);
        // The window is wider in shape than the picture, so the full width is kept and the height
        // is cropped equally above and below.
        Assert.Equal(shown.Texture.Width, shown.Bounds.Width);
        Assert.Equal((shown.Texture.Height - shown.Bounds.Height) / 2, shown.Bounds.Y);
        Assert.Equal(HorizontalAlignment.Stretch, Main.background.HorizontalAlignment);
    }

    [Fact]
    public void A_phone_shaped_window_uses_its_whole_width()
    {
        m_App.App.Resize(540, 960);
        m_App.App.Desktop.UpdateLayout();
        // No fixed width means no column: the canvas stretches, and 540 window pixels make 1080
        // reference units.
        Assert.Null(Main.UICanveas.Width);
        Assert.Equal(HorizontalAlignment.Stretch, Main.UICanveas.HorizontalAlignment);
        Assert.Equal(1080, Main.UICanveas.ActualBounds.Width);
    }
}
