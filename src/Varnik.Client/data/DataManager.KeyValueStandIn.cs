using Varnik.Client.Core;

namespace Varnik.Client.Data;

// Stand-in for the store's key/value part so the data areas can read "CurrentEquipment" and friends
// before the request layer lands it in DataManager.cs. Delete this file when that part arrives: the members
// below have the same names, so the build then reports the duplicates.
public sealed partial class DataManager
{
    static readonly Dictionary<string, object> dataHolder = new();

    /// <summary>Stores <paramref name="data"/> under the key (case-insensitive); an empty value removes the key.</summary>
    public void SetData(string key, object? data)
    {
        var k = key.ToLowerInvariant();
        if (data == null || (data is string s && s.Length == 0)) dataHolder.Remove(k);
        else dataHolder[k] = data;
    }

    public T? GetData<T>(string key) =>
        dataHolder.TryGetValue(key.ToLowerInvariant(), out var v) && v is T t ? t : default;

    public void DeleteAllData() => dataHolder.Clear();
}
