/*
 * Drives a MainSliderUI on the running desktop through its drag methods, tab handlers, page turns,
 * a UIDragPasser and the app's pointer. The constructor builds a layout from markup, starts its
 * components, puts it on the overlay canvas and runs three frames, so a test begins with the pages
 * laid out; Dispose takes it off again because the app is shared. Tests judge by the strip's
 * offset and by m_Events, where LeftFinish marks the arrival on the right page and RightFinish the
 * return to the left one.
 */
using AssetManagementBase;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.Tests.UI.Account;

/// <summary>The two-page slider as a layout uses it, on the real desktop.</summary>
[Collection(AppCollection.Name)]
public sealed class MainSliderUITests : IDisposable
{
    /// <summary>
    /// Sets the slider's width in the markup and the offsets the tests expect: at 600 the content
    /// is 1200 wide and the strip rests at 0 or -600.
    /// </summary>
    const int PageWidth = 600;
    readonly AppFixture m_App;
    readonly Widget m_Root;
    readonly MainSliderUI m_Slider;
    readonly List<string> m_Events = new();

    public MainSliderUITests(AppFixture app)
    {
        m_App = app;
        _ = new LayoutLoader(AppContext.BaseDirectory); // registers our widgets for markup
        // The tab buttons and the two marks lie outside the slider, so it has to find them by id
        // in the tree around it.
        var project = Project.LoadFromXml($"""
            <Project>
              <Panel>
                <HorizontalStackPanel Spacing="20">
                  <Button Id="OnLeft"><Label Id="LeftText" Text="Pending" /></Button>
                  <Button Id="OnRight"><Label Id="RightText" Text="Done" /></Button>
                </HorizontalStackPanel>
                <MainSliderUI Id="slider" Width="{PageWidth}" Height="400" Top="200" HorizontalAlignment="Left" VerticalAlignment="Top" HighlightLeftIds="LeftMark" HighlightRightIds="RightMark">
                  <Panel Id="PointRectTransform">
                    <Panel Id="Content">
                      <Panel Id="LeftObj" />
                      <Panel Id="RightObj" />
                    </Panel>
                  </Panel>
                </MainSliderUI>
                <Panel Id="LeftMark" Width="10" Height="10" />
                <Panel Id="RightMark" Width="10" Height="10" />
              </Panel>
            </Project>
            """, AssetManager.CreateFileAssetManager(AppContext.BaseDirectory));
        m_Root = project.Root;
        // As the UI manager starts a layout it opens: the edition's styling comes with it.
        Varnik.Desktop.Style.StyleComponents.StartAll(m_Root, m_App.App.Styles);
        m_App.App.Main.OverlayCanveas.Widgets.Add(m_Root);
        m_Slider = (MainSliderUI)m_Root.FindChildById("slider");
        m_Slider.LeftFinish += () => m_Events.Add("LeftFinish");
        m_Slider.RightFinish += () => m_Events.Add("RightFinish");
        // The pages get their width and place in the first update, so frames must run before a
        // test reads or swipes them.
        m_App.Step(3);
    }

    public void Dispose()
    {
        // A test that fails in the middle of a drag would otherwise leave the shared pointer
        // pressed for the next one.
        m_App.App.Pointer.Release();
        m_App.App.Main.OverlayCanveas.Widgets.Remove(m_Root);
        m_App.Step(2);
    }

    int Strip => m_Slider.Content!.Left;
    Label Tab(string id) => (Label)m_Root.FindChildById(id);
    /// <summary>
    /// Only a DynamicSpriteFont carries the size; the cast throws if a tab has another kind of
    /// font.
    /// </summary>
    float FontSize(string id) => ((FontStashSharp.DynamicSpriteFont)Tab(id).Font).FontSize;

    /// <summary>
    /// Makes a whole drag in one step without the pointer; a negative dx is a swipe to the left.
    /// The 0.2 seconds let the slide or snap back end, so the strip is at rest when read.
    /// </summary>
    void Swipe(float dx, float dy)
    {
        m_Slider.OnBeginDrag();
        m_Slider.OnDrag(new Vector2(dx, dy));
        m_Slider.OnEndDrag();
        m_App.StepSeconds(0.2f);
    }

    [Fact]
    public void First_update_lays_the_pages_side_by_side_with_the_left_one_current()
    {
        Assert.True(m_Slider.IsInitFinish());
        Assert.Equal(2 * PageWidth, m_Slider.Content!.Width);
        Assert.Equal(PageWidth, m_Slider.RightObj!.Left);
        Assert.Equal(0, Strip);
        Assert.True(m_Root.FindChildById("LeftMark").Visible);
        Assert.False(m_Root.FindChildById("RightMark").Visible);
        Assert.Equal(MainSliderUI.HighLightNumber, FontSize("LeftText"));
        Assert.Equal(MainSliderUI.NoHighLightNumber, FontSize("RightText"));
        Assert.Equal(m_App.App.Styles.GetCustomColor()!.mainTextColor, Tab("LeftText").TextColor);
    }

    /// <summary>
    /// Claims to scroll vertically only and stands half way down, so it is at neither end.
    /// </summary>
    sealed class VerticalList : IScrollView
    {
        public bool ScrollsHorizontally => false;
        public bool ScrollsVertically => true;
        public float HorizontalPosition => 0;
        public float VerticalPosition => 0.5f;
    }

    [Fact]
    public void A_sideways_drag_on_a_vertical_list_inside_the_pager_moves_the_pager()
    {
        var passer = new UIDragPasser(new VerticalList(), m_Slider);
        // Mostly sideways, 60 against 4: the list cannot scroll that way, so the passer has to
        // give the drag to the pager, which ends at -600.
        var step = new Vector2(-60, 4);
        passer.OnBeginDrag(step);
        passer.OnDrag(step);
        passer.OnEndDrag();
        m_App.StepSeconds(0.2f);
        Assert.Equal(-PageWidth, Strip);
        Assert.False(m_Slider.IsLeftPageShown);
    }

    [Fact]
    public void Swipes_slide_between_the_pages_and_wrong_ones_snap_back_without_an_event()
    {
        Swipe(10, -80); // vertical
        Assert.Equal(0, Strip);
        Swipe(60, 0); // to the right while the left page is shown
        Assert.Equal(0, Strip);
        Assert.Empty(m_Events);

        Swipe(-60, 5);
        Assert.Equal(-PageWidth, Strip);
        Assert.Equal(new[] { "LeftFinish" }, m_Events);
        Assert.False(m_Slider.IsLeftPageShown);
        Assert.True(m_Root.FindChildById("RightMark").Visible);
        Assert.Equal(MainSliderUI.HighLightNumber, FontSize("RightText"));

        Swipe(-60, 0); // a left swipe on the right page only snaps back
        Assert.Equal(-PageWidth, Strip);
        Assert.Single(m_Events);

        Swipe(70, 0);
        Assert.Equal(0, Strip);
        Assert.Equal(new[] { "LeftFinish", "RightFinish" }, m_Events);
    }

    [Fact]
    public void The_tabs_and_the_page_turns_go_to_the_other_page_only()
    {
        m_Slider.OnLeft(); // already there
        m_App.StepSeconds(0.2f);
        Assert.Empty(m_Events);

        m_Slider.OnRight();
        m_Slider.OnRight(); // a second tap while it slides changes nothing
        m_App.StepSeconds(0.2f);
        Assert.Equal(-PageWidth, Strip);
        Assert.Equal(new[] { "LeftFinish" }, m_Events);

        // The strip is read with no frame in between: a page turn jumps there at once, yet raises
        // the same event as a slide.
        m_Slider.PageTurnLeft();
        Assert.Equal(0, Strip);
        Assert.True(m_Slider.IsLeftPageShown);
        m_Slider.PageTurnRight();
        Assert.Equal(-PageWidth, Strip);
        Assert.Equal(new[] { "LeftFinish", "RightFinish", "LeftFinish" }, m_Events);
    }

    [Fact]
    public void A_finger_dragged_to_the_left_follows_the_strip_and_lands_on_the_right_page()
    {
        var pointer = m_App.App.Pointer;
        // Window pixels are half the layout units at the default size; the slider starts 100 px down.
        var start = new Point(250, 200);
        // The pointer first arrives unpressed, so the press in the next frame starts from a known
        // place.
        pointer.Move(start, false); m_App.Step(1);
        pointer.Move(start, true); m_App.Step(1);
        // Five moves of 20 window pixels make 100, or 200 layout units. The strip may trail the
        // finger, hence the range from -200 to -100 below.
        for (int i = 1; i <= 5; i++) { pointer.Move(new Point(250 - 20 * i, 200), true); m_App.Step(1); }
        Assert.True(m_Slider.StartDrag);
        Assert.InRange(Strip, -200, -100); // follows the finger
        // Released where the last move ended, so letting go adds no movement of its own.
        pointer.Move(new Point(150, 200), false); m_App.Step(1);
        m_App.StepSeconds(0.2f);
        Assert.Equal(-PageWidth, Strip);
        Assert.Equal(new[] { "LeftFinish" }, m_Events);
    }
}
