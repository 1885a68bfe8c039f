using System.Diagnostics;
using Varnik.Client.Core;

namespace Varnik.Platform;

/// <summary>
/// Hands an address or a file to the system's own opener (xdg-open on Linux, open on macOS, explorer on Windows).
/// The target goes as one argument, never through a shell, so no text in it can become a command.
/// </summary>
public static class SystemOpener
{
    public static string Program => OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>False when the opener could not be started (not installed, no rights).</summary>
    public static bool Start(string target)
    {
        try
        {
            var info = new ProcessStartInfo(Program) { UseShellExecute = false };
            info.ArgumentList.Add(target);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning(Program + " cannot be started: " + e.Message);
            return false;
        }
    }
}
