using System.Globalization;
using System.Text.Json.Serialization;
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Client.Localization;

/// <summary>A language the user can choose: its table code and its name as shown in its own script.</summary>
public sealed record LanguageOption(string Code, string DisplayName);

/// <summary>
/// The current language and the loaded tables of every language. One object lives for the whole run
/// (held by <see cref="GameLocalData.Language"/>); every change of the tables or the language is persisted
/// so the next start shows the last tables before any file or download is read.
/// </summary>
public sealed class Language
{
    public const string TraditionalChinese = "zh-tw";
    public const string SimplifiedChinese = "zh-cn";
    public const string English = "en";
    public const string VersionKey = "LanguageVersionKey";

    static readonly LanguageOption[] s_options =
    {
        new(TraditionalChinese, "繁體中文"),
        new(SimplifiedChinese, "简体中文"),
        new(English, "English"),
    };

    /// <summary>
    /// Raised when every text on screen must be looked up again (a language change, newly merged tables).
    /// The UI layer subscribes its self-refreshing text elements here.
    /// </summary>
    public static event Action? TextsChanged;

    /// <summary>The device's system language as a culture name; the app sets it from the device facts.</summary>
    public static Func<string?> SystemLanguage { get; set; } = () => CultureInfo.CurrentUICulture.Name;

    [JsonInclude, JsonPropertyName("languageKey")]
    public string languageKey = TraditionalChinese;

    [JsonInclude, JsonPropertyName("localization")]
    public Dictionary<string, LanguageData> localization = new();

    /// <summary>Refreshes every text element on screen.</summary>
    public static void UpdateAllLocalString()
    {
        var handlers = TextsChanged;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error("Refreshing the texts failed: " + e.Message); }
        }
    }

    /// <summary>Merges <paramref name="tables"/> (as <see cref="CSVReader.Read"/> gives them) key by key, then persists.</summary>
    public void CreateLanguageData(IReadOnlyDictionary<string, Dictionary<string, string>>? tables)
    {
        if (tables == null || tables.Count == 0) return;
        foreach (var (code, texts) in tables)
        {
            if (!localization.TryGetValue(code, out var data)) localization[code] = data = new LanguageData();
            data.SetData(texts);
        }
        Persist();
    }

    public void ClearLanguageData()
    {
        localization.Clear();
        Persist();
    }

    /// <summary>
    /// Switches to the language of a platform language identifier or a table code, refreshes what is shown,
    /// and persists the choice.
    /// </summary>
    public void ChangeLanguage(string? language)
    {
        languageKey = CodeOf(language);
        UpdateAllLocalString();
        Persist();
    }

    /// <summary>Chooses the language from the device's system language, without persisting.</summary>
    public void AutoSetLanguage()
    {
        string? system = null;
        try { system = SystemLanguage(); }
        catch (Exception e) { Log.Warning("The system language cannot be read: " + e.Message); }
        languageKey = CodeOf(system);
    }

    /// <summary>
    /// The table code for a platform language: Simplified Chinese gives "zh-cn", any other Chinese "zh-tw",
    /// anything else "en". Accepts culture names ("zh-TW", "zh-Hans-CN"), platform names
    /// ("ChineseSimplified") and the codes themselves.
    /// </summary>
    public static string CodeOf(string? language)
    {
        string l = (language ?? "").Trim().Replace('_', '-').ToLowerInvariant();
        if (l is "chinesesimplified" or "zh-cn" or "zh-sg" or "zh-my" || l.StartsWith("zh-hans")) return SimplifiedChinese;
        if (l is "chinese" or "chinesetraditional" or "zh" || l.StartsWith("zh-")) return TraditionalChinese;
        return English;
    }

    public static IReadOnlyList<LanguageOption> GetLanguageList() => s_options;

    public LanguageOption GetCurrentLanguage() => languageKey switch
    {
        TraditionalChinese => s_options[0],
        SimplifiedChinese => s_options[1],
        _ => s_options[2],
    };

    /// <summary>The version of the current language's table; "0.0" without that table or its version key.</summary>
    public string GetLangVersion()
    {
        if (localization.TryGetValue(languageKey, out var data) && data.data.TryGetValue(VersionKey, out var v)) return v;
        return "0.0";
    }

    /// <summary>The text of <paramref name="key"/> in the current language; without a table for it, the key itself.</summary>
    public string GetText(string key) =>
        localization.TryGetValue(languageKey, out var data) ? data.GetText(key) : key;

    public string GetText(string key, string? a1) =>
        localization.TryGetValue(languageKey, out var data) ? data.GetText(key, a1) : key;

    public string GetText(string key, string? a1, string? a2) =>
        localization.TryGetValue(languageKey, out var data) ? data.GetText(key, a1, a2) : key;

    public string GetText(string key, string? a1, string? a2, string? a3) =>
        localization.TryGetValue(languageKey, out var data) ? data.GetText(key, a1, a2, a3) : key;

    public string GetText(string key, string? a1, string? a2, string? a3, string? a4) =>
        localization.TryGetValue(languageKey, out var data) ? data.GetText(key, a1, a2, a3, a4) : key;

    /// <summary>
    /// Reads a packaged table (for example "staticLocalization.csv"), merges it and refreshes the screens.
    /// False when the asset is missing or holds no table.
    /// </summary>
    public bool LoadAssetTable(IAssetFiles assets, string fileName)
    {
        string? text;
        try { text = assets.ReadText(fileName); }
        catch (Exception e) { Log.Error($"The language table {fileName} cannot be read: {e.Message}"); return false; }
        if (text == null)
        {
            Log.Error($"The language table {fileName} is missing.");
            return false;
        }
        var tables = new CSVReader().Read(text);
        if (tables.Count == 0) return false;
        CreateLanguageData(tables);
        UpdateAllLocalString();
        return true;
    }

    /// <summary>Saves this object when it is the app's current language object.</summary>
    void Persist()
    {
        if (ReferenceEquals(GameLocalData.Language, this)) GameLocalData.SaveGameLanguageKey();
    }
}
