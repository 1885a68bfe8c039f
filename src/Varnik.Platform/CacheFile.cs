using System.Text;
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>A private file of the data folder written atomically (owner-only, temporary file then rename).</summary>
public sealed class CacheFile(string path) : ICacheFile
{
    public static CacheFile InFolder(string dataDir, string name) => new(Path.Combine(dataDir, name));

    public string? Read()
    {
        try { return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The cache file {Path.GetFileName(path)} cannot be read ({e.GetType().Name}); starting without it.");
            return null;
        }
    }

    public void Write(string text)
    {
        try { PrivateFiles.WriteAtomically(path, Encoding.UTF8.GetBytes(text)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a read-only folder costs the next start its head start, nothing else.
            Log.Warning($"The cache file {Path.GetFileName(path)} cannot be written ({e.GetType().Name}).");
        }
    }

    public void Delete()
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The cache file {Path.GetFileName(path)} cannot be deleted ({e.GetType().Name}).");
        }
    }
}
