/*
 * Checks Language, which picks a table by language code, fills placeholders and keeps its state in
 * the client data. CSVReader makes the tables, CreateLanguageData merges them key by key, and
 * languageKey or ChangeLanguage decides which one GetText reads. The language object, its store,
 * the platform language and the TextsChanged event are static. The constructor therefore sets up a
 * known state, Dispose puts a fresh Language back, and tests that listen to the event unhook
 * themselves.
 */
using Varnik.Client.Core;
using Varnik.Client.Seams;
using Varnik.Client.Localization;

namespace Varnik.Client.Tests.Localization;

public class LanguageTests : IDisposable
{
    readonly MemoryKeyValueStore m_store = new();

    public LanguageTests()
    {
        // Fixes the platform language, so the starting language does not depend on the machine
        // that runs the tests.
        Language.SystemLanguage = () => "zh-TW";
        GameLocalData.Store = m_store;
        GameLocalData.Language = new Language();
        // The name becomes part of the storage key, which is "Mobile_varnik_GameData" in the
        // persistence test.
        GameLocalData.InitClientData("Mobile_varnik");
    }

    public void Dispose()
    {
        GameLocalData.Language = new Language();
        Language.SystemLanguage = () => "zh-TW";
    }

    static Dictionary<string, Dictionary<string, string>> Tables(string csv) => new CSVReader().Read(csv);

    [Fact]
    public void Lookup_fills_placeholders_and_shows_missing_keys_as_themselves()
    {
        var lang = GameLocalData.Language;
        lang.CreateLanguageData(Tables("Key,zh-tw,zh-cn,en\nT,<1> 與 <1>，<2>,<1>,<1>\nTHREE,<1><2><3>,x,x"));
        lang.languageKey = "zh-tw";
        // Each <1> in the text is replaced, not just the first.
        Assert.Equal("A 與 A，B", lang.GetText("T", "A", "B"));
        Assert.Equal("A 與 A，<2>", lang.GetText("T", "A"));      // a placeholder without an argument stays
        Assert.Equal("A 與 A，", lang.GetText("T", "A", null));   // an absent argument removes it
        Assert.Equal("xyz", lang.GetText("THREE", "x", "y", "z"));
        Assert.Equal("Missing_Key", lang.GetText("Missing_Key", "A"));
    }

    [Fact]
    public void A_language_without_a_table_shows_keys_and_an_empty_table_shows_empty_texts()
    {
        var lang = GameLocalData.Language;
        // The header has no "en" column, so the fourth field "x" belongs to no language and no
        // English table comes about.
        lang.CreateLanguageData(Tables("Key,zh-tw,zh-cn\nA,一,一,x"));
        lang.ChangeLanguage("en");
        Assert.Equal("A", lang.GetText("A"));
        Assert.Equal("<1>_Key", lang.GetText("<1>_Key", "x"));    // no table: the key, without replacements

        // Now a table exists but holds nothing, and the answer changes from the key to an empty
        // text. A table with entries still shows a missing key as itself, as "Missing_Key" does in
        // the test above.
        lang.localization["en"] = new LanguageData();
        Assert.Equal("", lang.GetText("A"));
    }

    [Fact]
    public void Merging_is_per_key_and_a_later_table_wins()
    {
        var lang = GameLocalData.Language;
        lang.CreateLanguageData(Tables("Key,zh-tw,zh-cn,en\nA,舊,旧,old\nB,乙,乙,b"));
        // The second table has only "A", so "B" must survive from the first; replacing whole
        // tables would lose it.
        lang.CreateLanguageData(Tables("Key,zh-tw,zh-cn,en\nA,新,新,new"));
        lang.languageKey = "en";
        Assert.Equal("new", lang.GetText("A"));
        Assert.Equal("b", lang.GetText("B"));
    }

    [Fact]
    public void Changes_are_persisted_and_an_empty_merge_persists_nothing()
    {
        var lang = GameLocalData.Language;
        string key = "Mobile_varnik_GameData";
        lang.CreateLanguageData(new Dictionary<string, Dictionary<string, string>>());
        // An empty merge must not even create the storage entry.
        Assert.False(m_store.HasKey(key));

        lang.CreateLanguageData(Tables("Key,zh-tw,zh-cn,en\nA,甲,甲,a"));
        // The match stops before the text itself, so it does not depend on how the JSON writes
        // Chinese characters.
        Assert.Contains("\"localization\":{\"zh-tw\":{\"data\":{\"A\":", m_store.GetString(key));

        lang.ChangeLanguage("zh-CN");
        // The code is stored in its table form, "zh-cn", and not as the "zh-CN" that was passed
        // in.
        Assert.Contains("\"languageKey\":\"zh-cn\"", m_store.GetString(key));

        lang.ClearLanguageData();
        Assert.Contains("\"localization\":{}", m_store.GetString(key));
    }

    [Fact]
    public void Changing_the_language_refreshes_the_screen_texts()
    {
        int refreshed = 0;
        // Held in a variable so that the very same delegate can be removed again.
        Action count = () => refreshed++;
        Language.TextsChanged += count;
        // The event is static, so without the finally a failing call would leave the counter
        // attached for later tests.
        try { GameLocalData.Language.ChangeLanguage("en"); }
        finally { Language.TextsChanged -= count; }
        Assert.Equal(1, refreshed);
    }

    /// <summary>
    /// Plain "Chinese" and the Hong Kong, Taiwan and Hant forms count as traditional. The mainland
    /// and Hans forms count as simplified. Other languages, an empty name and null fall back to
    /// English.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", "zh-tw")]
    [InlineData("zh-HK", "zh-tw")]
    [InlineData("zh-Hant-TW", "zh-tw")]
    [InlineData("Chinese", "zh-tw")]
    [InlineData("ChineseTraditional", "zh-tw")]
    [InlineData("zh-CN", "zh-cn")]
    [InlineData("zh-Hans", "zh-cn")]
    [InlineData("ChineseSimplified", "zh-cn")]
    [InlineData("zh-cn", "zh-cn")]
    [InlineData("en-US", "en")]
    [InlineData("fr-FR", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    public void Platform_languages_map_to_table_codes(string? platform, string code) =>
        Assert.Equal(code, Language.CodeOf(platform));

    [Fact]
    public void Version_comes_from_the_current_table_or_is_zero()
    {
        var lang = GameLocalData.Language;
        // No table is loaded yet, so there is no version text to read.
        Assert.Equal("0.0", lang.GetLangVersion());
        // The version is an ordinary entry of the table and so follows the chosen language.
        lang.CreateLanguageData(Tables("Key,zh-tw,zh-cn,en\nLanguageVersionKey,1.2,1.2,1.2"));
        lang.languageKey = "zh-cn";
        Assert.Equal("1.2", lang.GetLangVersion());
    }

    [Fact]
    public void The_language_list_and_current_language_have_the_offered_names()
    {
        Assert.Equal(new[] { "繁體中文", "简体中文", "English" }, Language.GetLanguageList().Select(o => o.DisplayName));
        var lang = GameLocalData.Language;
        lang.languageKey = "xx";
        // An unknown code falls back to English and gives no null.
        Assert.Equal("English", lang.GetCurrentLanguage().DisplayName);
    }

    [Fact]
    public void A_packaged_table_is_read_merged_and_shown()
    {
        var assets = new FakeAssets { ["staticLocalization.csv"] = "Key,zh-tw,zh-cn,en\nA,甲,甲,a" };
        int refreshed = 0;
        Action count = () => refreshed++;
        Language.TextsChanged += count;
        try
        {
            Assert.True(GameLocalData.Language.LoadAssetTable(assets, "staticLocalization.csv"));
            // A file that is not there gives false and must not refresh the screen; the count of 1
            // below covers both calls.
            Assert.False(GameLocalData.Language.LoadAssetTable(assets, "missing.csv"));
        }
        finally { Language.TextsChanged -= count; }
        Assert.Equal(1, refreshed);
        // No language was chosen here, so the text comes from "zh-tw", the code for the platform
        // language set in the constructor.
        Assert.Equal("甲", GameLocalData.Language.GetText("A"));
    }

    sealed class FakeAssets : Dictionary<string, string>, IAssetFiles
    {
        /// <summary>
        /// Null stands for a file that is not there, which LoadAssetTable turns into false.
        /// </summary>
        public string? ReadText(string relativePath) => TryGetValue(relativePath, out var t) ? t : null;
        public byte[]? ReadBytes(string relativePath) => null;
    }
}
