namespace Varnik.Client.Seams;

/// <summary>Opens a file the app saved (a downloaded report) with the viewer the system has for its kind.</summary>
public interface IFileViewer
{
    /// <summary>False when no viewer could be started; the file stays where it is.</summary>
    bool OpenFile(string path);
}
