namespace Varnik.Desktop.UiDriver;

/// <summary>
/// Where the driver may write screenshots: under the app's data folder, or under the folder given at start
/// (--ui-driver-shots). Anyone on the machine can reach the driver's port, so a command must not be able to write
/// a picture over any file the app's user may write (a start-up script, a key file). A relative path is taken
/// inside the given folder, else inside the data folder.
/// </summary>
public sealed class ScreenshotFolders
{
    readonly List<string> m_Roots;

    /// <param name="dataDir">The app's data folder.</param>
    /// <param name="shotsDir">The folder given at start for screenshots, or none.</param>
    public ScreenshotFolders(string dataDir, string? shotsDir)
    {
        m_Roots = new[] { shotsDir, dataDir }.Where(d => !string.IsNullOrWhiteSpace(d)).Select(d => Normal(d!)).Distinct().ToList();
    }

    /// <summary>The folder a relative path is taken in.</summary>
    public string Default => m_Roots[0];

    /// <summary>The full path to write, or the reason it may not be written.</summary>
    public (string? FullPath, string? Refusal) Resolve(string path)
    {
        string full;
        try { full = Path.GetFullPath(path, Default); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return (null, "the path is not a path: " + e.Message);
        }
        var root = m_Roots.FirstOrDefault(r => full.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        if (root == null)
            return (null, "screenshots are written only under " + string.Join(" or ", m_Roots) + " (--ui-driver-shots names another folder)");
        // A link inside the folder could lead the picture anywhere: none on the way, nor the file itself.
        for (var p = full; p.Length > root.Length; p = Path.GetDirectoryName(p)!)
        {
            var info = new FileInfo(p);
            if (info.Exists || Directory.Exists(p))
            {
                if (info.LinkTarget != null) return (null, "the path goes through a link: " + p);
            }
        }
        return (full, null);
    }

    static string Normal(string dir) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
}
