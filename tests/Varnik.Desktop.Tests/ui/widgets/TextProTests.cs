/*
 * Exercises TextPro in its marquee and cut modes by placing it in a host panel, stepping the app
 * and reading its offsets, its copy element and the tweens running under its name. Place is the
 * common entry: it starts the text, adds the widget and steps three frames, after which the widget
 * has decided whether to scroll. The tweens live in the static AppLoop.Tweens and are looked up by
 * prefix plus TweenID, so names matter across widgets and tests. Dispose removes the host with all
 * the texts a test placed in it.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.Tests.UI.Widgets;

/// <summary>The marquee text placed on the real desktop, measured by the real font, moved by the app's tweens.</summary>
[Collection(AppCollection.Name)]
public sealed class TextProTests : IDisposable
{
    const string LongName = "新竹科學園區第二期廠區冰水主機房與空調箱監控系統";
    readonly AppFixture m_App;
    readonly Panel m_Host = new() { Id = "TextProTestHost", HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top };

    public TextProTests(AppFixture app)
    {
        m_App = app;
        m_App.App.Main.OverlayCanveas.Widgets.Add(m_Host);
    }

    public void Dispose()
    {
        m_App.App.Main.OverlayCanveas.Widgets.Remove(m_Host);
        m_App.Step(2);
    }

    TextPro Place(int width, string text, TextPro.ShowTextType mode = TextPro.ShowTextType.Marquee)
    {
        // A fresh TweenID for each text keeps its tweens apart from those of other texts, as the
        // registry is shared by the whole app.
        var t = new TextPro { Width = width, Height = 60, showTextType = mode, TextStyleName = "default", TweenID = "test" + Guid.NewGuid().ToString("N") };
        // The run starts before the widget has a place on the desktop, so the choice between
        // standing and scrolling has to wait for the measured width in the frames below.
        t.StartRun(text, true);
        m_Host.Widgets.Add(t);
        m_App.Step(3); // laid out, then measured
        return t;
    }

    [Fact]
    public void A_text_that_fits_stands_still_and_a_wider_one_waits_three_seconds_then_scrolls_with_its_copy()
    {
        var fits = Place(900, "Taipei HQ");
        Assert.False(fits.isRun);
        Assert.Null(fits.CopyElement);
        Assert.Equal(0, fits.ScrollingMsg.Left);

        var wide = Place(300, LongName);
        Assert.True(wide.isRun);
        var copy = wide.CopyElement!;
        Assert.Equal(300, copy.Left); // just right of the area
        Assert.Equal(LongName, copy.Text);

        m_App.StepSeconds(2.8f);
        // Three frames and 2.8 s make about 2.85 s, just short of the three-second pause.
        Assert.Equal(0, wide.ScrollingMsg.Left); // still left-aligned during the pause
        m_App.StepSeconds(1f);
        // About 3.85 s have passed by now, so the text has been moving for some 0.85 s.
        Assert.True(wide.ScrollingMsg.Left < -50);
        Assert.True(wide.isScrolling());

        // Hidden, it rests; shown again, it starts over from the left-aligned pause.
        m_Host.Visible = false;
        // Visibility is set on the host, not on the text, so this also shows that a hidden parent
        // is enough to rest the marquee.
        m_App.Step(2);
        Assert.False(wide.isRun);
        Assert.Equal(0, wide.ScrollingMsg.Left);
        m_Host.Visible = true;
        m_App.Step(3);
        Assert.True(wide.isRun);
        Assert.True(wide.isFirstRun);

        // The text itself never draws outside its area: the area clips.
        Assert.True(wide.ClipToBounds);
        // The text must exceed the area by more than one unit here, so the scrolling seen above is
        // not a rounding matter.
        Assert.True(wide.txtWidth > wide.totalWidth + 1);
    }

    [Fact]
    public void An_area_without_width_never_scrolls()
    {
        var t = Place(0, LongName);
        Assert.False(t.isRun);
        Assert.Null(t.CopyElement);
    }

    [Fact]
    public void A_running_marquee_keeps_its_text_unless_forced_and_stopping_cancels_its_named_tweens()
    {
        var t = Place(300, LongName);
        // Unforced, a start on a running marquee is ignored: the old text and its motion both
        // stay.
        t.StartRun("Other", false);
        Assert.Equal(LongName, t.Text);
        Assert.True(t.isRun);

        // Text and copy each move by a tween of their own, under two prefixes with the same ID,
        // and StopRun has to end both.
        Assert.True(AppLoop.Tweens.IsRunning(TextPro.TweenPrefix + t.TweenID));
        Assert.True(AppLoop.Tweens.IsRunning(TextPro.CopyTweenPrefix + t.TweenID));
        t.StopRun();
        Assert.False(AppLoop.Tweens.IsRunning(TextPro.TweenPrefix + t.TweenID));
        Assert.False(AppLoop.Tweens.IsRunning(TextPro.CopyTweenPrefix + t.TweenID));
        Assert.Equal(0, t.ScrollingMsg.Left);

        // After StopRun an unforced start is accepted again, because nothing is running any more.
        t.StartRun(LongName, false);
        m_App.Step(2);
        t.StartRun("Short", true);
        m_App.Step(2);
        Assert.Equal("Short", t.ShownText);
        Assert.False(t.isRun);
        // The copy made for the long text stays attached to the widget and is merely hidden when a
        // short text needs none.
        Assert.False(t.CopyElement!.Visible);
    }

    [Fact]
    public void A_recycled_row_taking_a_new_name_stops_the_previous_names_motion()
    {
        var t = Place(300, LongName);
        string oldId = t.TweenID;
        // Stopping comes before the renaming, so the tweens are cancelled under the name they were
        // started with.
        t.StopRun();
        t.SetTweenID("row-2");
        t.StartRun(LongName + "二", true);
        m_App.Step(2);
        Assert.False(AppLoop.Tweens.IsRunning(TextPro.TweenPrefix + oldId));
        Assert.True(AppLoop.Tweens.IsRunning(TextPro.TweenPrefix + "row-2"));
        t.StopRun();
    }

    [Fact]
    public void A_row_rebound_mid_scroll_by_renaming_first_starts_over_with_nothing_of_the_old_motion()
    {
        var t = Place(300, LongName);
        string oldId = t.TweenID;
        // Half a second beyond the pause, so the old text is moving when the row is rebound.
        m_App.StepSeconds(3.5f);
        Assert.True(t.ScrollingMsg.Left < -20); // mid-scroll

        // The way list rows rebind: the new name first, then the new text, forced.
        t.TweenID = "rebound-" + Guid.NewGuid().ToString("N");
        t.StartRun(LongName + "第三期", true);
        // Checked before any frame is stepped: the forced start itself must end the tweens under
        // the old name, although TweenID already holds the new one.
        Assert.False(AppLoop.Tweens.IsRunning(TextPro.TweenPrefix + oldId));
        Assert.False(AppLoop.Tweens.IsRunning(TextPro.CopyTweenPrefix + oldId));
        m_App.Step(3);
        Assert.True(t.isRun);
        Assert.True(t.isFirstRun);
        Assert.Equal(LongName + "第三期", t.CopyElement!.Text);
        Assert.True(AppLoop.Tweens.IsRunning(TextPro.TweenPrefix + t.TweenID));

        // Left-aligned for the whole pause: no leftover leg of the old text moves it.
        for (int i = 0; i < 8; i++)
        {
            // Eight steps of 0.3 s make 2.4 s, which stays inside the three-second pause.
            m_App.StepSeconds(0.3f);
            Assert.Equal(0, t.ScrollingMsg.Left);
        }
        // Together with the 2.4 s this is about 3.45 s since the restart, so the new text has
        // begun to move.
        m_App.StepSeconds(1f);
        Assert.True(t.ScrollingMsg.Left < -20);
        t.StopRun();
    }

    [Fact]
    public void Two_rows_briefly_sharing_a_name_do_not_stop_each_other()
    {
        string shared = "shared-" + Guid.NewGuid().ToString("N");
        var a = Place(300, LongName);
        var b = Place(300, LongName);
        a.SetTweenID(shared);
        b.SetTweenID(shared);
        // Both rows now scroll under one name, and these frames let each settle before one of them
        // changes.
        m_App.Step(3);
        Assert.True(a.isRun && b.isRun);

        // The short text fits, so this row ends its motion; cancelling everything under the shared
        // name would freeze the other row too.
        a.StartRun("Short", true);
        m_App.StepSeconds(3.5f);
        Assert.False(a.isRun);
        Assert.True(b.isScrolling());
        Assert.True(b.ScrollingMsg.Left < -20, "the other row's marquee froze");
        b.StopRun();
    }

    [Fact]
    public void The_copy_shows_only_while_it_travels_and_never_waits_visible_at_the_edge()
    {
        var t = Place(300, LongName);
        var copy = t.CopyElement!;
        Assert.False(copy.Visible);
        Assert.True(t.ScrollingMsg.Visible);

        // It comes in once the text has moved its own width minus half the area.
        float comesIn = MarqueePlan.StartTime + (t.txtWidth - t.totalWidth / 2) / t.Speed;
        // The extra half second puts the copy well inside its travel. For an area of 300, the text
        // has then moved its own width less 150 before the copy set off.
        m_App.StepSeconds(comesIn + 0.5f);
        Assert.True(copy.Visible);
        Assert.True(copy.Left < 300);

        t.StopRun();
        Assert.False(copy.Visible);
        // Stopping also returns the copy to its starting place at the right edge, ready for the
        // next run.
        Assert.Equal(300, copy.Left);
        Assert.True(t.ScrollingMsg.Visible);
    }

    [Fact]
    public void Cut_mode_shows_what_the_width_rule_allows_and_stays_inside_the_area()
    {
        var t = Place(300, LongName, TextPro.ShowTextType.Reduce);
        // The expected text comes from the same width rule the client core offers, so the widget
        // must agree with it for the given font size.
        Assert.Equal(TextWidth.ReduceText(LongName, 300, t.FontSize), t.ShownText);
        Assert.EndsWith("...", t.ShownText);
        Assert.True(t.MeasureWidth(t.ShownText) <= 300, $"{t.ShownText} is wider than its area");
        Assert.False(t.isRun);

        // Made wide enough, the whole text shows again.
        t.Width = 1500;
        // The new width takes effect through layout, so the text is cut or restored in the frames
        // after the change, not at the assignment.
        m_App.Step(3);
        Assert.Equal(LongName, t.ShownText);
    }
}
