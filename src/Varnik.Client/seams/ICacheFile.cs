namespace Varnik.Client.Seams;

/// <summary>
/// One private file of the per-user data folder that holds a whole document: read at once, replaced at once
/// (never half written), deleted. The last-seen cache lives in one, apart from the key/value store, which
/// rewrites its whole file on every change and must stay small.
/// </summary>
public interface ICacheFile
{
    /// <summary>The file's text, or none when there is no file or it cannot be read.</summary>
    string? Read();
    void Write(string text);
    void Delete();
}
