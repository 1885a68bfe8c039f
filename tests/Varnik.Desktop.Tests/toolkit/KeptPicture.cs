using Microsoft.Xna.Framework;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>
/// Compares the picture that area frames kept with a whole frame of the same moment, pixel by pixel, and says
/// where they differ and what lies there (with the pictures written out to look at).
/// </summary>
public static class KeptPicture
{
    /// <summary>
    /// The kept picture equals a whole frame drawn off screen from the same state. Time stands still from here on
    /// (the marquees pause); Myra places a moved text while it draws it, so each path draws the paused moment
    /// twice. <paramref name="present"/> presents each frame as the window does.
    /// </summary>
    public static void AssertIsWhole(AppFixture app, string screen, bool present = false)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var w in Widgets.All(app.App.Main.Root).Where(w => w is TextPro)) Main.RequestRedraw(w);
            app.Step(1, 0f);
            if (present) app.Game.GraphicsDevice.Present();
        }
        var kept = Read(app.App.Frame);
        // The whole frame is drawn off screen from the very state the kept picture shows, with no update between:
        // a stepped frame would first run what other threads handed over meanwhile (the live channel's attempts
        // on its refused port), and a change drawn only on one side is not a missed area.
        AssertSame(app, kept, screen);
    }

    /// <summary><paramref name="shown"/> (a picture of the window, row by row) equals a whole frame drawn off screen now.</summary>
    public static void AssertSame(AppFixture app, Color[] shown, string screen)
    {
        var kept = shown;
        var whole = RenderWholeTwice(app);
        Assert.Equal(whole.Length, kept.Length);
        int width = app.App.Frame.Window.Width, differing = 0;
        Rectangle? where = null;
        for (int i = 0; i < kept.Length; i++)
        {
            if (kept[i] == whole[i]) continue;
            differing++;
            var at = new Rectangle(i % width, i / width, 1, 1);
            where = where == null ? at : Rectangle.Union(where.Value, at);
        }
        if (differing == 0) return;
        string under = string.Join(", ", Widgets.All(app.App.Main.Root)
            .Where(w => Widgets.IsShown(w) && RedrawAreas.WindowRect(w).Intersects(where!.Value) && RedrawAreas.WindowRect(w).Width < 300)
            .Select(w => w.GetType().Name + ":" + w.Id + ":" + RedrawAreas.WindowRect(w)));
        Assert.Fail($"{screen}: {differing} pixels differ from a whole frame, within {where}, under {under} (pictures in {Dump(app, kept, whole, width)})");
    }

    /// <summary>
    /// The kept picture as the frames drew it. Read straight after small area passes, the software renderer
    /// may hand back a copy without the last of them; read until two copies agree.
    /// </summary>
    public static Color[] Read(ComposedFrame frame)
    {
        var kept = frame.ReadPicture();
        for (int i = 0; i < 5; i++)
        {
            var again = frame.ReadPicture();
            if (again.AsSpan().SequenceEqual(kept)) break;
            kept = again;
        }
        return kept;
    }

    static Color[] RenderWholeTwice(AppFixture app)
    {
        app.App.RenderWholeOffScreen().Dispose(); // places the moved texts
        using var target = app.App.RenderWholeOffScreen();
        var pixels = new Color[target.Width * target.Height];
        target.GetData(pixels);
        return pixels;
    }

    /// <summary>Writes the kept picture, the whole frame and their difference (red where they differ) to look at.</summary>
    static string Dump(AppFixture app, Color[] kept, Color[] whole, int width)
    {
        string folder = Path.Combine(Path.GetTempPath(), "varnik-area-redraw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        int height = kept.Length / width;
        var diff = new Color[kept.Length];
        for (int i = 0; i < kept.Length; i++)
            diff[i] = kept[i] == whole[i] ? Color.Lerp(whole[i], Color.Black, 0.7f) : Color.Red;
        void Save(string name, Color[] pixels)
        {
            using var texture = new Microsoft.Xna.Framework.Graphics.Texture2D(app.Game.GraphicsDevice, width, height);
            texture.SetData(pixels);
            using var file = File.Create(Path.Combine(folder, name));
            texture.SaveAsPng(file, width, height);
        }
        Save("kept.png", kept);
        Save("whole.png", whole);
        Save("diff.png", diff);
        return folder;
    }
}
