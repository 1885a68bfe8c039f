namespace Varnik.Client.Seams;

/// <summary>The platform's persisted key/value store: string and integer values per key, private to the user.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    string? GetString(string key);
    void SetString(string key, string value);
    /// <summary>The integer under <paramref name="key"/>, or <paramref name="absent"/> when none is stored.</summary>
    int GetInt(string key, int absent);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to disk (the store also saves on every write).</summary>
    void Save();
}
