/*
 * Reads files below one root folder as text or bytes. Both readers pass the name through Resolve
 * first, and return null for a refused name, a missing file, or an I/O or access error; only the
 * last is logged.
 */
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>The read-only files shipped with the app, in the "Assets" folder beside the program.</summary>
public sealed class AssetFiles : IAssetFiles
{
    readonly string m_root;

    public AssetFiles() : this(Path.Combine(AppContext.BaseDirectory, "Assets")) { }

    /// <summary>
    /// Made absolute so that Resolve compares two paths of the same form.
    /// </summary>
    public AssetFiles(string root) => m_root = Path.GetFullPath(root);

    public string Root => m_root;

    public string? ReadText(string relativePath)
    {
        var path = Resolve(relativePath);
        if (path == null || !File.Exists(path)) return null;
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The asset {relativePath} cannot be read: {e.Message}");
            return null;
        }
    }

    public byte[]? ReadBytes(string relativePath)
    {
        var path = Resolve(relativePath);
        if (path == null || !File.Exists(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The asset {relativePath} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The full path inside the asset folder, or none for a name that would lead outside it.</summary>
    string? Resolve(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath)) return null;
        // Collapses ".." before the check, so "a/../b.txt" is accepted as "b.txt" under the root.
        string full = Path.GetFullPath(Path.Combine(m_root, relativePath));
        // The separator keeps sibling folders out: with root /app/Assets, "../Assets2/x" becomes
        // /app/Assets2/x, which would match the bare root.
        string rootWithSep = m_root.EndsWith(Path.DirectorySeparatorChar) ? m_root : m_root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}
