using System.Runtime.InteropServices;

namespace Varnik.Desktop.Platform;

/// <summary>
/// Whether the window can be shown at all. Without a display the window layer quietly falls back to drawing
/// nowhere, and the app would run unseen with nothing said; the start asks first and says why it stops.
/// </summary>
public static class DisplayCheck
{
    /// <summary>
    /// Null when a window can open; otherwise what is missing, for the user. <paramref name="canOpen"/> tries the
    /// X display named (the real one asks the X server); a chosen video driver (SDL_VIDEODRIVER, as tests set
    /// for drawing off screen) and systems other than Linux are left to the window layer.
    /// </summary>
    public static string? Problem(Func<string, string?> environment, Func<string, bool> canOpen, bool isLinux)
    {
        if (!isLinux || !string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        string display = environment("DISPLAY") ?? "";
        if (display.Length == 0)
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "there is no display (DISPLAY is not set). Start it in a desktop session, or under a virtual display: xvfb-run -a scripts/run.sh"
                : null;
        return canOpen(display) ? null : $"the display {display} cannot be opened (no X server answers there).";
    }

    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, CanOpenX, OperatingSystem.IsLinux());

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    static bool CanOpenX(string display)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return false;
            XCloseDisplay(handle);
            return true;
        }
        // Without the X library the window layer will say for itself what it lacks.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }
}
