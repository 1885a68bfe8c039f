using Microsoft.Xna.Framework;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>
/// Marquee steps drawn without the widget tree: on a settled list of moving names, a step draws the strips from
/// their kept backgrounds and the text atlas straight to the screen, and what the screen and the kept picture
/// show is still exactly a whole frame.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class MarqueeFrameTests : IDisposable
{
    const string LongName = "新竹科學園區第二期廠區冰水主機房與空調箱監控系統 Hsinchu second phase chiller plant";
    readonly AppFixture m_App;

    public MarqueeFrameTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
    }

    public void Dispose() => Clean(m_App);

    void OpenListOfMarquees()
    {
        Feed(new() { id = "P9", name = "台北總部大樓地下三樓停車場排風與一氧化碳偵測系統 Taipei", permission = "buyer" }, true,
            Eq("E1", LongName, "green"), Eq("E2", "冰水主機 CH-2", "yellow"), Eq("E3", LongName + " 2", "red"));
        OpenFed(m_App);
        m_App.App.Pointer.Move(new Point(-100, -100), false);
        // Past the first pause, so the names move; and past the frames that take the strips' backgrounds.
        m_App.StepSeconds(4.5f);
    }

    [Fact]
    public void Steps_of_moving_names_walk_no_widget_tree_and_the_screen_shows_a_whole_frame()
    {
        if (m_App.App.Frame.AreaPresenter == null) return; // a window that cannot show parts of itself swaps whole
        OpenListOfMarquees();
        var frame = m_App.App.Frame;
        int steps = frame.Marquees.Frames, passes = (int)frame.AreaPasses, whole = frame.WholeFrames;
        m_App.StepSeconds(2f);

        Assert.True(frame.Marquees.Frames - steps >= 20, $"only {frame.Marquees.Frames - steps} marquee steps in 2 s");
        Assert.Equal(0, frame.AreaPasses - passes);
        Assert.Equal(0, frame.WholeFrames - whole);
        Assert.Contains(Widgets.All(m_App.App.Main.Root).OfType<TextPro>(), t => t.isScrolling());

        // The screen (the back buffer the steps drew into) and the kept picture, with time standing still.
        KeptPicture.AssertIsWhole(m_App, "kept picture after marquee steps");
        var screen = new Color[frame.Window.Width * frame.Window.Height];
        m_App.Game.GraphicsDevice.GetBackBufferData(screen);
        KeptPicture.AssertSame(m_App, screen, "screen after marquee steps");
    }

    [Fact]
    public void A_moving_name_is_drawn_into_the_atlas_once_and_again_only_when_it_changes()
    {
        OpenListOfMarquees();
        var atlas = m_App.App.Frame.Texts;
        int drawn = atlas.TextsDrawn;
        m_App.StepSeconds(3f);
        Assert.Equal(drawn, atlas.TextsDrawn);

        var name = Widgets.All(m_App.App.Main.Root).OfType<TextPro>().First(t => t.isScrolling());
        name.StartRun(LongName + " renamed", true);
        m_App.StepSeconds(4f);
        Assert.Equal(drawn + 1, atlas.TextsDrawn);
        Assert.True(name.isScrolling());
    }
}
