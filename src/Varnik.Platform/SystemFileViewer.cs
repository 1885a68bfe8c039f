using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>Opens a saved file (a PDF report) with the system's viewer for its kind.</summary>
public sealed class SystemFileViewer : IFileViewer
{
    public bool OpenFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        return SystemOpener.Start(Path.GetFullPath(path));
    }
}
