using System.Text.Json.Serialization;

namespace Varnik.Client.Localization;

/// <summary>The texts of one language: text key to text.</summary>
public sealed class LanguageData
{
    [JsonInclude, JsonPropertyName("data")]
    public Dictionary<string, string> data = new();

    /// <summary>Adds every entry of <paramref name="other"/>, a later text replacing an earlier one of the same key.</summary>
    public void SetData(IReadOnlyDictionary<string, string>? other)
    {
        if (other == null) return;
        foreach (var (key, text) in other) data[key] = text;
    }

    /// <summary>The text of <paramref name="key"/>; an empty table gives empty texts, a missing key shows as itself.</summary>
    public string GetText(string key)
    {
        if (data.Count == 0) return "";
        return data.TryGetValue(key, out var text) ? text : key;
    }

    public string GetText(string key, string? a1) => Placeholders.Fill(GetText(key), a1, null, null, null, 1);
    public string GetText(string key, string? a1, string? a2) => Placeholders.Fill(GetText(key), a1, a2, null, null, 2);
    public string GetText(string key, string? a1, string? a2, string? a3) => Placeholders.Fill(GetText(key), a1, a2, a3, null, 3);
    public string GetText(string key, string? a1, string? a2, string? a3, string? a4) => Placeholders.Fill(GetText(key), a1, a2, a3, a4, 4);
}

/// <summary>Puts arguments into the "&lt;1&gt;" to "&lt;4&gt;" places of a text.</summary>
static class Placeholders
{
    /// <summary>
    /// Replaces the first <paramref name="count"/> placeholders in order; an absent argument removes its
    /// placeholder, and placeholders beyond <paramref name="count"/> stay for a caller that fills them later.
    /// </summary>
    public static string Fill(string text, string? a1, string? a2, string? a3, string? a4, int count)
    {
        if (count >= 1) text = text.Replace("<1>", a1 ?? "");
        if (count >= 2) text = text.Replace("<2>", a2 ?? "");
        if (count >= 3) text = text.Replace("<3>", a3 ?? "");
        if (count >= 4) text = text.Replace("<4>", a4 ?? "");
        return text;
    }
}
