using System.Globalization;

namespace Varnik.Client.Core;

/// <summary>
/// The numbered lists of the language table: a count key ("AllJobTagKey", "Config_DefaultModel") and its
/// entries under the key followed by a number. The table is downloaded, so the count is outside input: a count
/// that is not a whole number from 0 to the bound is logged, and the entries that are there are read instead;
/// a missing entry (it reads as its own key) ends the list.
/// </summary>
public static class TableCount
{
    /// <summary>More entries than any table lists.</summary>
    public const int MaxEntries = 64;

    /// <summary>The entries of <paramref name="key"/> numbered from <paramref name="first"/>.</summary>
    public static List<string> Entries(string key, int first)
    {
        int count = ReadCount(key);
        var entries = new List<string>();
        for (int i = first; i < first + count; i++)
        {
            string entryKey = key + i.ToString(CultureInfo.InvariantCulture);
            string text = TextLookup.Get(entryKey);
            if (string.IsNullOrWhiteSpace(text) || text == entryKey) break;
            entries.Add(text);
        }
        return entries;
    }

    public static int ReadCount(string key)
    {
        string text = TextLookup.Get(key);
        if (int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= MaxEntries) return n;
        Log.Error($"{key} 數量填錯 : \"{text}\"");
        return MaxEntries;
    }
}
