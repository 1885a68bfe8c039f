/*
 * Checks how a TextPro shows a name that is wider than its box, by placing labels in a host panel
 * on the shared app's overlay and moving the app's pointer. The constructor binds the static
 * TextPro.ScrollAlways to the display setting and switches that setting off, so each test starts
 * in hover mode. Place then adds a label and steps frames until it is laid out. Both the static
 * and the setting outlive a test, so Dispose puts them back.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.Tests.UI.Widgets;

/// <summary>
/// Names on a desktop: one too long for its place rests with an ellipsis and its whole text as a tooltip, and
/// scrolls only while the pointer is over it; the setting "Scrolling names" brings the phone's endless marquee back.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class RestingNameTests : IDisposable
{
    /// <summary>
    /// Must measure wider than the 300 units it is given below, or nothing would be cut or
    /// scrolled.
    /// </summary>
    const string LongName = "新竹科學園區第二期廠區冰水主機房與空調箱監控系統";
    readonly AppFixture m_App;
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the function that was set
    /// before the test replaced it.
    /// </summary>
    readonly Func<bool> m_Before = TextPro.ScrollAlways;
    readonly Panel m_Host = new() { Id = "RestingNameHost", HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top, Top = 200 };

    public RestingNameTests(AppFixture app)
    {
        m_App = app;
        // As the desktop starts: the user's setting decides, and it says "on hover" until changed.
        var display = app.App.Services.Display;
        display.SetScrollNamesAlways(false);
        // Assigns the getter itself, not its current value, so a later change in the settings
        // dialog reaches the labels straight away.
        TextPro.ScrollAlways = display.GetScrollNamesAlways;
        m_App.App.Main.OverlayCanveas.Widgets.Add(m_Host);
    }

    /// <summary>
    /// The pointer is released and the host removed first, so no label is still hovered when the
    /// global state goes back.
    /// </summary>
    public void Dispose()
    {
        m_App.App.Pointer.Release();
        m_App.App.Main.OverlayCanveas.Widgets.Remove(m_Host);
        TextPro.ScrollAlways = m_Before;
        m_App.App.Services.Display.SetScrollNamesAlways(false);
        DialogCleanup.CloseAll(m_App);
        m_App.Step(2);
    }

    /// <summary>
    /// Builds a label and starts its text. The random TweenID keeps its animation apart from that
    /// of other labels, and the three frames give it a size to measure against.
    /// </summary>
    TextPro Place(int width, string text)
    {
        var t = new TextPro { Width = width, Height = 60, TextStyleName = "default", TweenID = "rest" + Guid.NewGuid().ToString("N") };
        t.StartRun(text, true);
        m_Host.Widgets.Add(t);
        m_App.Step(3);
        return t;
    }

    /// <summary>
    /// The middle of the widget in window coordinates, which is what the pointer expects.
    /// </summary>
    static Point Centre(Widget w) => w.ToGlobal(new Point(w.ActualBounds.Width / 2, w.ActualBounds.Height / 2));

    [Fact]
    public void A_long_name_rests_cut_with_an_ellipsis_and_scrolls_while_the_pointer_is_over_it()
    {
        // The control case: a short text in a wide box is shown whole and needs no tooltip.
        var fits = Place(900, "Taipei HQ");
        var name = Place(300, LongName);
        Assert.Equal("Taipei HQ", fits.ShownText);
        Assert.Null(fits.Tooltip);

        Assert.True(name.IsResting);
        Assert.False(name.isRun);
        Assert.EndsWith(EllipsisFit.Mark, name.ShownText);
        Assert.True(name.MeasureWidth(name.ShownText) <= 300, $"\"{name.ShownText}\" is wider than its place");
        // Dropping the last character removes the one-character ellipsis; what is left must be an
        // unchanged beginning of the name.
        Assert.StartsWith(name.ShownText[..^1], LongName);
        Assert.Equal(LongName, name.Tooltip);
        // Resting, it moves nothing: the window settles.
        m_App.StepSeconds(4f);
        Assert.Equal(0, name.ScrollingMsg.Left);

        m_App.App.Pointer.Move(Centre(name), false);
        m_App.Step(3);
        Assert.False(name.IsResting);
        Assert.True(name.isRun);
        Assert.Equal(LongName, name.ShownText);
        // The tooltip appears only after its delay, so the clock is stepped just past it.
        m_App.StepSeconds(TextPro.TooltipDelay + 0.1f);
        Assert.Same(name, NameTooltip.Owner);
        Assert.Equal(LongName, NameTooltip.Text);
        // The scroll offset is negative because the text moves left; the wait leaves time for more
        // than 50 units.
        m_App.StepSeconds(3.5f);
        Assert.True(name.ScrollingMsg.Left < -50, "the name does not scroll under the pointer");

        // Moving off the name must undo all of it: cut text, offset 0 and no tooltip owner.
        m_App.App.Pointer.Move(new Point(5, 5), false);
        m_App.Step(3);
        Assert.True(name.IsResting);
        Assert.False(name.isRun);
        Assert.Equal(0, name.ScrollingMsg.Left);
        Assert.Null(NameTooltip.Owner);
    }


    [Fact]
    public void The_setting_scrolling_names_always_brings_the_endless_marquee_back_and_is_kept()
    {
        var settings = m_App.App.UIManager.OpenDialog<DialogSetting>("DialogSetting")!;
        settings.Init();
        m_App.Step(2);
        var dropdown = settings.ScrollNamesDropdown!;
        Assert.Equal(0, dropdown.SelectedIndex); // "on hover", the desktop's default
        Assert.Equal(new[] { "ScrollNamesMethod0", "ScrollNamesMethod1" }.Select(k => Client.Core.GameLocalData.Language.GetText(k)),
            dropdown.Widgets.Select(w => ((Label)w).Text));

        dropdown.SelectedIndex = 1;
        Assert.True(m_App.App.Services.Display.GetScrollNamesAlways());
        // The fallback of -1 tells a stored value from a missing one, so this passes only if the
        // choice was really written.
        Assert.Equal(1, Client.Core.GameLocalData.Store.GetInt(Client.Core.GameLocalData.ScrollNamesAlwaysKey, -1));
        // Never hovered, yet it runs at once, because the label asks the setting through
        // ScrollAlways.
        var name = Place(300, LongName);
        Assert.False(name.IsResting);
        Assert.True(name.isRun);
        Assert.Equal(LongName, name.ShownText);
    }
}
