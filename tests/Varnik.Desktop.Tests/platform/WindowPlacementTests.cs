using Microsoft.Xna.Framework;
using Varnik.Desktop.Platform;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.Platform;

/// <summary>The window's size and place saved between runs, checked against a 1920x1080 screen.</summary>
public sealed class WindowPlacementTests
{
    static readonly Rectangle Screen = new(0, 0, 1920, 1080);

    [Fact]
    public void A_saved_place_comes_back()
    {
        using var dir = new TempFolder();
        new WindowPlacement { X = 300, Y = 40, Width = 1400, Height = 800 }.Save(dir.Path);
        Assert.Equal("""{"x":300,"y":40,"width":1400,"height":800}""", File.ReadAllText(dir.File(WindowPlacement.FileName)));
        var back = WindowPlacement.Load(dir.Path, Screen);
        Assert.NotNull(back);
        Assert.Equal((new Point(300, 40), new Point(1400, 800)), (back!.Position, back.Size));
    }

    [Theory]
    [InlineData(null)] // nothing saved
    [InlineData("{ not json")]
    [InlineData("""{"x":5000,"y":40,"width":540,"height":960}""")] // off to the right
    [InlineData("""{"x":100,"y":-900,"width":540,"height":960}""")] // title strip above the screen
    [InlineData("""{"x":-530,"y":40,"width":540,"height":960}""")] // only 10 pixels on screen
    [InlineData("""{"x":0,"y":0,"width":100,"height":960}""")] // narrower than the smallest window
    [InlineData("""{"x":0,"y":0,"width":540,"height":5000}""")] // taller than the screen
    public void A_missing_bad_or_off_screen_place_gives_the_default(string? saved)
    {
        using var dir = new TempFolder();
        if (saved != null) File.WriteAllText(dir.File(WindowPlacement.FileName), saved);
        Assert.Null(WindowPlacement.Load(dir.Path, Screen));
    }

    [Fact]
    public void A_window_partly_off_screen_with_its_top_strip_in_reach_keeps_its_place()
    {
        Assert.True(new WindowPlacement { X = 1700, Y = 500, Width = 540, Height = 960 }.FitsOn(Screen));
    }
}
