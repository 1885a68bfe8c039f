using System.Text.Json;

namespace Varnik.Client.Core;

/// <summary>
/// The sheet names used last in the spreadsheet import, most recent first, at most ten, kept between runs under
/// "nearInputList". A name already in the list keeps its place.
/// </summary>
public sealed class RecentSheetNames
{
    public const int Capacity = 10;

    public List<string> nearInputList { get; } = new();

    public static RecentSheetNames Load()
    {
        var recent = new RecentSheetNames();
        var stored = GameLocalData.Load<List<string>>(GameLocalData.nearInputListKey);
        if (stored != null)
            recent.nearInputList.AddRange(stored.Where(n => !string.IsNullOrEmpty(n)).Distinct().Take(Capacity));
        return recent;
    }

    /// <summary>Puts a new name in front, drops what falls past the tenth, and saves; a known name changes nothing.</summary>
    public void Use(string name)
    {
        if (string.IsNullOrEmpty(name) || nearInputList.Contains(name)) return;
        nearInputList.Insert(0, name);
        if (nearInputList.Count > Capacity) nearInputList.RemoveRange(Capacity, nearInputList.Count - Capacity);
        GameLocalData.Save(GameLocalData.nearInputListKey, JsonSerializer.Serialize(nearInputList));
    }
}
