using Microsoft.Xna.Framework;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.Tests.UI.Widgets;

/// <summary>Which drags an inner scroll view hands to the outer one (window directions: x right, y down).</summary>
public sealed class UIDragPasserTests
{
    sealed class View(bool horizontal, bool vertical, float position) : IScrollView
    {
        public bool ScrollsHorizontally => horizontal;
        public bool ScrollsVertically => vertical;
        public float HorizontalPosition => position;
        public float VerticalPosition => position;
    }

    sealed class Receiver : IDragReceiver
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(Vector2 delta) => Events.Add("begin " + delta.X);
        public void OnDrag(Vector2 delta) => Events.Add("drag " + delta.X);
        public void OnEndDrag() => Events.Add("end");
    }

    [Theory]
    // A horizontal view: a drag across it passes; at the left end a finger moving right has nothing to show
    // (it passes), a finger moving left still scrolls; at the right end the other way round.
    [InlineData("h", 0.5f, 2, 10, true)]
    [InlineData("h", 0.0f, 10, 0, true)]
    [InlineData("h", 0.0f, -10, 0, false)]
    [InlineData("h", 1.0f, -10, 0, true)]
    [InlineData("h", 1.0f, 10, 0, false)]
    [InlineData("h", 0.5f, 10, 0, false)]
    [InlineData("h", 0.5f, -10, 0, false)]
    // A vertical view: at the top a finger moving down passes, at the bottom a finger moving up.
    [InlineData("v", 0.5f, 10, 2, true)]
    [InlineData("v", 0.0f, 0, 10, true)]
    [InlineData("v", 0.0f, 0, -10, false)]
    [InlineData("v", 1.0f, 0, -10, true)]
    [InlineData("v", 1.0f, 0, 10, false)]
    [InlineData("v", 0.5f, 0, 10, false)]
    // A view that does not scroll passes everything.
    [InlineData("none", 0.5f, 0, 10, true)]
    public void A_drag_passes_when_the_own_view_cannot_use_it(string axis, float position, float dx, float dy, bool passes)
    {
        var own = new View(axis == "h", axis == "v", position);
        var passer = new UIDragPasser(own, new View(true, false, 0.5f));
        Assert.Equal(passes, passer.IsAllow(new Vector2(dx, dy)));
    }

    [Fact]
    public void A_passed_drag_reaches_every_outer_receiver_and_a_kept_one_none()
    {
        var (pager, other) = (new Receiver(), new Receiver());
        var passer = new UIDragPasser(new View(false, true, 0.5f), new View(true, false, 0), pager, other);

        passer.OnBeginDrag(new Vector2(-30, 2));
        passer.OnDrag(new Vector2(-30, 2));
        passer.OnEndDrag();
        passer.OnBeginDrag(new Vector2(0, 30)); // along the own list: kept
        passer.OnDrag(new Vector2(0, 30));
        passer.OnEndDrag();

        Assert.Equal(new[] { "begin -30", "drag -30", "end" }, pager.Events);
        Assert.Equal(pager.Events, other.Events);
    }

    [Fact]
    public void A_view_named_as_its_own_outer_view_hands_nothing_over()
    {
        var view = new View(false, true, 0);
        var passer = new UIDragPasser(view, view);
        Assert.Null(passer.m_OtherScroll);
        passer.OnBeginDrag(new Vector2(0, 30));
        Assert.False(passer.IsPassing);
    }
}
