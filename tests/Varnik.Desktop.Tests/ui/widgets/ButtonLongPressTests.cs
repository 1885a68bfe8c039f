/*
 * Drives a ButtonLongPress through frames of the shared app and reads back its progress, its bar
 * and a counter that its event raises. The constructor builds the target panel, hangs the press on
 * it and steps two frames, so the panel has bounds before a test computes its centre. Hold then
 * places the simulated finger, and stepping the app is what makes time pass. Because the app
 * outlives each test, Dispose lifts the finger and takes the panel away again.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.UI.Widgets;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Widgets;

/// <summary>A long-press button held by the simulated finger on a panel of its own.</summary>
[Collection(AppCollection.Name)]
public sealed class ButtonLongPressTests : IDisposable
{
    readonly AppFixture m_App;
    readonly Panel m_Target = new() { Width = 400, Height = 200, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center, Background = new Myra.Graphics2D.Brushes.SolidBrush(Color.Gray) };
    readonly Panel m_Bar = new() { Height = 10, VerticalAlignment = VerticalAlignment.Bottom, HorizontalAlignment = HorizontalAlignment.Left };
    readonly ButtonLongPress m_Press;
    int m_Fired;

    public ButtonLongPressTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
        m_Target.Widgets.Add(m_Bar);
        m_App.App.Main.DialogCanveas.Widgets.Add(m_Target);
        // With a hold time of one second, Value equals the seconds held: 0.5 s reads as about 0.5.
        m_Press = new ButtonLongPress(m_Target) { holdTime = 1f, longPress = m_Bar };
        m_Press.onLongPress += () => m_Fired++;
        m_App.Step(2);
    }

    public void Dispose()
    {
        m_App.App.Pointer.Release();
        m_App.App.Main.DialogCanveas.Widgets.Remove(m_Target);
        m_App.Step(2);
    }

    Point Inside => Center(m_Target);

    void Hold(Point at, float seconds)
    {
        // One frame with the finger up at the point makes the next call a press that begins there,
        // not a held finger sliding in.
        m_App.App.Pointer.Move(at, false); m_App.Step(1);
        m_App.App.Pointer.Move(at, true);
        m_App.StepSeconds(seconds);
    }

    [Fact]
    public void Held_for_the_whole_time_it_fires_once_and_the_bar_fills_meanwhile()
    {
        Hold(Inside, 0.5f);
        Assert.InRange(m_Press.Value, 0.4f, 0.6f);
        Assert.True(m_Bar.Visible);
        Assert.InRange(m_Bar.Width ?? 0, 0.4f * m_Target.ActualBounds.Width, 0.6f * m_Target.ActualBounds.Width);
        // 0.5 s plus 0.6 s passes the one-second hold.
        m_App.StepSeconds(0.6f);
        Assert.Equal(1, m_Fired);
        // The bar is empty again once it has filled, and holding on fires nothing more.
        Assert.Equal(0, m_Press.Value);
        Assert.False(m_Bar.Visible);
        // Longer than a full hold, so a press that restarted itself would count to 2 here.
        m_App.StepSeconds(1.2f);
        Assert.Equal(1, m_Fired);
    }

    [Fact]
    public void Let_go_after_0_9_of_a_second_it_fires_nothing_and_empties_the_bar()
    {
        Hold(Inside, 0.9f);
        m_App.App.Pointer.Move(Inside, false);
        m_App.Step(2); // the window hands the release over in the next frame
        Assert.Equal(0, m_Press.Value);
        Assert.False(m_Bar.Visible);
        m_App.StepSeconds(0.5f);
        Assert.Equal(0, m_Fired);
    }

    [Fact]
    public void Leaving_the_element_while_held_cancels_the_press()
    {
        Hold(Inside, 0.5f);
        m_App.App.Pointer.Move(new Point(2, 2), true);
        // 0.5 s plus 0.8 s would exceed the hold time if the count went on outside the panel.
        m_App.StepSeconds(0.8f);
        Assert.Equal(0, m_Fired);
        Assert.Equal(0, m_Press.Value);
    }

    [Fact]
    public void A_press_that_starts_outside_never_fires()
    {
        Hold(new Point(2, 2), 0.2f);
        m_App.App.Pointer.Move(Inside, true);
        m_App.StepSeconds(1.3f);
        Assert.Equal(0, m_Fired);
    }
}
