using Varnik.Client.Seams;

namespace Varnik.Client.Core;

/// <summary>A key/value store that lives only as long as the process: the stand-in before the platform's is set, and for tests.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, string> m_strings = new();
    readonly Dictionary<string, int> m_ints = new();

    public IReadOnlyDictionary<string, string> Strings => m_strings;
    public IReadOnlyDictionary<string, int> Ints => m_ints;

    public bool HasKey(string key) => m_strings.ContainsKey(key) || m_ints.ContainsKey(key);
    public string? GetString(string key) => m_strings.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) { m_ints.Remove(key); m_strings[key] = value; }
    public int GetInt(string key, int absent) => m_ints.TryGetValue(key, out var v) ? v : absent;
    public void SetInt(string key, int value) { m_strings.Remove(key); m_ints[key] = value; }
    public void DeleteKey(string key) { m_strings.Remove(key); m_ints.Remove(key); }
    public void DeleteAll() { m_strings.Clear(); m_ints.Clear(); }
    public void Save() { }
}
