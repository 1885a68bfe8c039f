namespace Varnik.Client.Localization;

// Placeholder with the public shape the other modules call; the language-table module replaces the body.
public sealed class Language
{
    public string languageKey = "zh-tw";

    public string GetText(string key) => key;
    public string GetText(string key, string? a1) => key;
    public string GetText(string key, string? a1, string? a2) => key;
    public string GetText(string key, string? a1, string? a2, string? a3) => key;
    public string GetLangVersion() => "0.0";
}
