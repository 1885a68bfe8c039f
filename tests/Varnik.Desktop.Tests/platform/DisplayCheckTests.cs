using Varnik.Desktop.Platform;

namespace Varnik.Desktop.Tests.Platform;

public sealed class DisplayCheckTests
{
    [Theory]
    // DISPLAY, WAYLAND_DISPLAY, SDL_VIDEODRIVER, whether the X display opens, Linux, the problem named (null: none)
    [InlineData(null, null, null, false, true, "DISPLAY is not set")]
    [InlineData("", "", "", false, true, "DISPLAY is not set")]
    [InlineData(":7", null, null, false, true, "the display :7 cannot be opened")]
    [InlineData(":7", null, null, true, true, null)]
    [InlineData(null, "wayland-0", null, false, true, null)]
    [InlineData(null, null, "offscreen", false, true, null)] // drawing off screen was asked for
    [InlineData(null, null, null, false, false, null)] // other systems: the window layer knows its own
    public void A_missing_display_is_named(string? display, string? wayland, string? driver, bool opens, bool linux, string? problem)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        string? found = DisplayCheck.Problem(k => env.GetValueOrDefault(k), _ => opens, linux);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
