/*
 * Checks that stopping a glide is a step of its own, first on ScrollPhysics alone and then in the
 * running app. The physics test passes in its own positions and times, so no window or frame clock
 * is involved. The app tests put a list or a form on the overlay, flick it, tap while it moves and
 * tap again at rest. The second tap proves that the first was swallowed by the glide and did not
 * simply miss. Widgets go in through Add, so that Dispose can take them off the app.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Tests.Toolkit;

public class GlideStopTests
{
    [Fact]
    public void Only_a_glide_after_a_release_can_be_stopped()
    {
        // StopGlide returns true just when it ends a glide, so it is asked in four states:
        // untouched, finger down, gliding and already stopped.
        var p = new ScrollPhysics();
        p.SetSizes(10_000, 1_000);
        Assert.False(p.StopGlide());
        p.Press(900, 0);
        // Five moves of 60 in 0.016 s steps, from 840 down to 600, give a speed of about 3750 a
        // second at the release.
        for (int i = 1; i <= 5; i++) p.Move(900 - 60 * i, i * 0.016);
        Assert.False(p.StopGlide()); // the finger is still down
        p.Release(0.09);
        p.Step(1 / 60f);
        float at = p.Offset;
        Assert.True(p.StopGlide());
        // After the stop a step reports no movement and leaves the offset alone, so no leftover
        // speed carries on.
        Assert.False(p.Step(1 / 60f));
        Assert.Equal(at, p.Offset);
        Assert.False(p.StopGlide());
    }
}

/// <summary>
/// A tap while a list or a form still glides after a flick stops the glide and opens nothing: the row under the
/// finger is the one that moved there. Input goes through the window's event queue, as a real pointer's does.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class GlideTapTests : IDisposable
{
    readonly AppFixture m_App;
    readonly List<Widget> m_Added = new();
    InputQueue Queue => m_App.App.Input.Queue;

    public GlideTapTests(AppFixture app) => m_App = app;

    /// <summary>
    /// Runs after each test, also a failed one. The pointer is released because a test that fails
    /// between press and release would leave it held down.
    /// </summary>
    public void Dispose()
    {
        foreach (var w in m_Added) m_App.App.Main.OverlayCanveas.Widgets.Remove(w);
        m_App.App.Pointer.Release();
        m_App.Step(2);
    }

    /// <summary>
    /// Notes the widget for Dispose, then steps three frames so that it is laid out before a test
    /// reads its ActualBounds.
    /// </summary>
    void Add(Widget w)
    {
        m_Added.Add(w);
        m_App.App.Main.OverlayCanveas.Widgets.Add(w);
        m_App.Step(3);
    }

    /// <summary>Flicks upwards from <paramref name="from"/> by 400 window pixels in ten frames and lets go at speed.</summary>
    void Flick(Point from)
    {
        Queue.Add(InputEvent.MoveTo(from));
        Queue.Add(InputEvent.Press(from));
        m_App.Step(2);
        for (int i = 1; i <= 10; i++)
        {
            Queue.Add(InputEvent.MoveTo(new Point(from.X, from.Y - 40 * i)));
            m_App.Step();
        }
        Queue.Add(InputEvent.Release(new Point(from.X, from.Y - 400)));
        // Three frames only: enough to take in the release, few enough that the glide is still
        // running when the test taps.
        m_App.Step(3);
    }

    /// <summary>A tap held for about a tenth of a second.</summary>
    void Tap(Point at)
    {
        Queue.Add(InputEvent.MoveTo(at));
        Queue.Add(InputEvent.Press(at));
        m_App.Step(6);
        Queue.Add(InputEvent.Release(at));
        m_App.Step(2);
    }

    [Fact]
    public void A_tap_on_a_gliding_list_only_stops_it_and_a_tap_on_the_still_list_opens_its_row()
    {
        var list = new ScrollList { RowHeight = 150, Width = 700, Height = 1400, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        list.CreateRow = () => new Label();
        list.BindRow = (row, i) => ((Label)row).Text = "Row " + i;
        list.ItemCount = 1000;
        var tapped = new List<int>();
        list.RowTapped += tapped.Add;
        Add(list);
        var b = list.ActualBounds;
        var middle = list.ToGlobal(new Point(b.Width / 2, b.Height / 2));

        // Starts 200 below the middle and ends 200 above it, so the whole 400 pixel drag stays
        // around the centre.
        Flick(new Point(middle.X, middle.Y + 200));
        Assert.True(list.IsScrolling, "the list glides after the flick");
        Tap(middle);
        float stoppedAt = list.ScrollPosition;
        // Half a second's worth of frames, in which a glide merely paused by the tap would move on
        // and change the position.
        m_App.Step(30);

        Assert.Empty(tapped);
        Assert.False(list.IsScrolling);
        Assert.Equal(stoppedAt, list.ScrollPosition);

        Tap(middle);
        // Checks the count, not the row, since the row under the middle depends on how far the
        // glide got.
        Assert.Single(tapped);
    }

    [Fact]
    public void A_tap_on_a_gliding_form_clicks_no_button_and_a_tap_on_the_still_form_does()
    {
        var rows = new VerticalStackPanel { HorizontalAlignment = HorizontalAlignment.Stretch };
        var clicked = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            // A copy for each turn: the handlers would otherwise share the loop variable and all
            // report 60.
            int index = i;
            var button = new Button { Height = 150, HorizontalAlignment = HorizontalAlignment.Stretch, Content = new Label { Text = "Row " + i } };
            button.Click += (_, _) => clicked.Add(index);
            rows.Widgets.Add(button);
        }
        var form = new DragScrollViewer { Width = 700, Height = 1400, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Content = rows };
        Add(form);
        var b = form.ActualBounds;
        // Left of the scroll bar's zone, on the rows.
        var middle = form.ToGlobal(new Point(b.Width / 3, b.Height / 2));

        Flick(new Point(middle.X, middle.Y + 200));
        Assert.True(form.IsScrolling, "the form glides after the flick");
        Tap(middle);
        int stoppedAt = form.ScrollPosition.Y;
        m_App.Step(30);

        Assert.Empty(clicked);
        Assert.False(form.IsScrolling);
        Assert.Equal(stoppedAt, form.ScrollPosition.Y);

        Tap(middle);
        Assert.Single(clicked);
    }
}
