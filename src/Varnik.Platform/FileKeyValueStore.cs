using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>
/// The persisted key/value store: one JSON file in the user's data folder, rewritten as a whole on every
/// change by an atomic replace, so a crash or a kill mid-save keeps the previous content. A file that
/// cannot be read is set aside under a dated name and the app starts with defaults.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    public const string FileName = "preferences.json";

    readonly string m_path;
    readonly SortedDictionary<string, string> m_strings = new(StringComparer.Ordinal);
    readonly SortedDictionary<string, int> m_ints = new(StringComparer.Ordinal);

    public string FilePath => m_path;

    /// <summary>The store in <paramref name="dataDir"/> (the app's per-user data folder).</summary>
    public static FileKeyValueStore InFolder(string dataDir) => new(Path.Combine(dataDir, FileName));

    public FileKeyValueStore(string path)
    {
        m_path = Path.GetFullPath(path);
        Load();
    }

    public bool HasKey(string key) => m_strings.ContainsKey(key) || m_ints.ContainsKey(key);
    public string? GetString(string key) => m_strings.TryGetValue(key, out var v) ? v : null;
    public int GetInt(string key, int absent) => m_ints.TryGetValue(key, out var v) ? v : absent;

    public void SetString(string key, string value)
    {
        m_ints.Remove(key);
        m_strings[key] = value ?? "";
        Save();
    }

    public void SetInt(string key, int value)
    {
        m_strings.Remove(key);
        m_ints[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (m_strings.Remove(key) | m_ints.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        m_strings.Clear();
        m_ints.Clear();
        Save();
    }

    public void Save()
    {
        var content = new StoreFile { Strings = new(m_strings), Ints = new(m_ints) };
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(content, new JsonSerializerOptions { WriteIndented = true });
        try { PrivateFiles.WriteAtomically(m_path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory; the next write tries again.
            Log.Error($"The settings file {m_path} cannot be written: {e.Message}");
        }
    }

    void Load()
    {
        if (!File.Exists(m_path)) return;
        StoreFile? file = null;
        string? problem = null;
        try
        {
            string text = File.ReadAllText(m_path, Encoding.UTF8);
            file = JsonSerializer.Deserialize<StoreFile>(text);
            if (file == null) problem = "it holds no settings";
        }
        catch (JsonException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException) { problem = e.Message; }

        if (problem != null)
        {
            string? aside = PrivateFiles.SetAside(m_path);
            Log.Error(aside != null
                ? $"The settings file {m_path} is damaged ({problem}); it was kept as {aside} and the app starts with default settings."
                : $"The settings file {m_path} is damaged ({problem}) and cannot be moved aside; the app starts with default settings.");
            return;
        }
        foreach (var (k, v) in file!.Strings ?? new()) if (k != null && v != null) m_strings[k] = v;
        foreach (var (k, v) in file.Ints ?? new()) if (k != null) m_ints[k] = v;
    }

    sealed class StoreFile
    {
        [JsonPropertyName("strings")] public Dictionary<string, string>? Strings { get; set; }
        [JsonPropertyName("ints")] public Dictionary<string, int>? Ints { get; set; }
    }
}
