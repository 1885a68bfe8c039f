/*
 * Covers what GameLocalData keeps between runs: the login record, the language with its text
 * tables, lists saved under a key and plain integer settings. All of it hangs on static members,
 * so Start replaces them and calls InitClientData, and calling Start again over the same store
 * simulates a restart. String records carry the application key as a prefix, while integer
 * settings do not. LocalSettingTests handles the integer settings alone and needs nothing but a
 * store.
 */
using System.Text;
using Varnik.Client.Core;
using Varnik.Client.Localization;
using Varnik.Client.Seams;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Core;

public class LocalDataTests : IDisposable
{
    const string AppKey = "Mobile_varnik";
    /// <summary>
    /// Spelled out here so that tests can plant or inspect the raw record without going through
    /// LoginData.
    /// </summary>
    const string LoginKey = AppKey + "_LastLoginKey";
    readonly MemoryKeyValueStore m_store = new();

    public LocalDataTests() => Start(m_store);

    public void Dispose()
    {
        GameLocalData.LoginData = new LoginData();
        GameLocalData.Language = new Language();
        GameLocalData.Protection = null;
    }

    /// <summary>What the app does at start: fresh in-memory objects over the persisted store.</summary>
    static void Start(IKeyValueStore store, string appKey = AppKey, string system = "zh-CN")
    {
        // The system language, store and protection must be in place before InitClientData, which
        // loads the saved record, unprotects the password and picks a language.
        Language.SystemLanguage = () => system;
        GameLocalData.Store = store;
        GameLocalData.Protection = new FakeProtection();
        GameLocalData.LoginData = new LoginData();
        GameLocalData.Language = new Language();
        GameLocalData.InitClientData(appKey);
    }

    [Fact]
    public void First_run_has_no_login_and_takes_the_system_language()
    {
        Assert.Equal("", GameLocalData.LoginData.account);
        Assert.False(GameLocalData.LoginData.autoLogin);
        Assert.Equal("zh-cn", GameLocalData.Language.languageKey);
        Assert.Empty(m_store.Strings);   // choosing the language at first run does not persist it
    }

    [Fact]
    public void A_saved_login_survives_a_restart_with_the_password_protected()
    {
        // The comma and quotes in the password would break the JSON or the comparison after the
        // restart if they were not escaped properly.
        LoginData.SaveLoginData("operator", "s3cret,\"pw\"", true);

        string stored = m_store.GetString(LoginKey)!;
        Assert.DoesNotContain("s3cret", stored);
        // The record is compared as text, so the order account, password, autoLogin is part of
        // what is checked.
        Assert.StartsWith("{\"account\":\"operator\",\"password\":\"" + ProtectedText.Prefix, stored);
        Assert.EndsWith(",\"autoLogin\":true}", stored);

        Start(m_store);
        Assert.Equal("operator", GameLocalData.LoginData.account);
        Assert.Equal("s3cret,\"pw\"", GameLocalData.LoginData.password);   // the login still gets the clear password
        Assert.True(GameLocalData.LoginData.autoLogin);
    }

    [Fact]
    public void Logout_removes_the_record_and_empties_memory()
    {
        LoginData.SaveLoginData("operator", "pw", true);
        GameLocalData.ClearLoginData();
        Assert.False(m_store.HasKey(LoginKey));
        Assert.Equal("", GameLocalData.LoginData.account);
        Assert.False(GameLocalData.LoginData.autoLogin);
    }

    [Fact]
    public void A_clear_text_record_of_an_earlier_version_is_read_and_saved_protected()
    {
        // With no protection prefix, the password is taken as clear text. The start itself
        // rewrites the record, since nothing here calls SaveLoginData.
        m_store.SetString(LoginKey, "{\"account\":\"old\",\"password\":\"plain-pw\",\"autoLogin\":true}");
        Start(m_store);
        Assert.Equal("plain-pw", GameLocalData.LoginData.password);
        Assert.True(GameLocalData.LoginData.autoLogin);
        Assert.DoesNotContain("plain-pw", m_store.GetString(LoginKey));
    }

    [Fact]
    public void A_protected_password_that_no_longer_decrypts_turns_auto_login_off()
    {
        // The prefix marks the password as protected, but the rest cannot be decoded. The account
        // is kept, and autoLogin turns false despite the stored true, because no password is left
        // to log in with.
        m_store.SetString(LoginKey, "{\"account\":\"old\",\"password\":\"" + ProtectedText.Prefix + "!!not base64\",\"autoLogin\":true}");
        using var log = new LogCapture();
        Start(m_store);
        Assert.Equal("old", GameLocalData.LoginData.account);
        Assert.Equal("", GameLocalData.LoginData.password);
        Assert.False(GameLocalData.LoginData.autoLogin);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Without_protection_no_password_is_stored()
    {
        // With no way to protect it, the password is stored as an empty string and never in clear.
        // A restart would therefore need it typed again.
        GameLocalData.Protection = null;
        LoginData.SaveLoginData("operator", "pw", true);
        Assert.Contains("\"password\":\"\"", m_store.GetString(LoginKey));
        Assert.Equal("pw", GameLocalData.LoginData.password);   // this run can still log in again
    }

    [Fact]
    public void The_language_and_tables_survive_a_restart()
    {
        GameLocalData.Language.CreateLanguageData(new CSVReader().Read("Key,zh-tw,zh-cn,en\nA,甲,甲,a"));
        GameLocalData.Language.ChangeLanguage("en");

        // The system language differs from the saved one on purpose, so "en" can come only from
        // the store.
        Start(m_store, system: "zh-TW");
        Assert.Equal("en", GameLocalData.Language.languageKey);
        Assert.Equal("a", GameLocalData.Language.GetText("A"));
    }

    [Fact]
    public void Empty_or_unreadable_values_read_as_absent()
    {
        GameLocalData.Save("nearInputList", "");
        Assert.Null(GameLocalData.Load<List<string>>("nearInputList"));

        // Save takes the string as it is, without checking that it is JSON. The failure shows up
        // in Load, which returns null as it does for an empty value.
        GameLocalData.Save("nearInputList", "{not json");
        Assert.Null(GameLocalData.Load<List<string>>("nearInputList"));

        // Both records that the start reads are broken at once, and neither may stop it.
        m_store.SetString(AppKey + "_GameData", "[1,2");
        m_store.SetString(LoginKey, "garbage");
        Start(m_store);   // the start goes on with defaults
        Assert.Equal("zh-cn", GameLocalData.Language.languageKey);
        Assert.Equal("", GameLocalData.LoginData.account);
    }

    [Fact]
    public void Empty_keys_are_refused_with_the_error_log()
    {
        using var log = new LogCapture();
        GameLocalData.Save("", "x");
        Assert.Null(GameLocalData.Load<LoginData>(""));
        GameLocalData.Remove("");
        // Save, Load and Remove must each log exactly one error, which makes three.
        Assert.Equal(3, log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Count(e => e == "key 不能是空的"));
        Assert.Empty(m_store.Strings);
    }

    [Fact]
    public void Another_edition_sees_none_of_the_prefixed_keys_but_shares_the_integer_keys()
    {
        LoginData.SaveLoginData("operator", "pw", true);
        m_store.SetInt("isOpenNotification", 0);

        // Same store, other application key: the login is looked up under another prefix and not
        // found, while the integer set above is still read as 0.
        Start(m_store, appKey: "Mobile_arvosa");
        Assert.Equal("", GameLocalData.LoginData.account);
        Assert.Equal(0, m_store.GetInt("isOpenNotification", -1));
        Assert.True(m_store.HasKey(LoginKey));   // the first edition's record is left alone
    }

    [Fact]
    public void RemoveAll_clears_prefixed_and_plain_keys()
    {
        // One entry goes in through Save with the prefix and one straight into the store without
        // it, so clearing by prefix alone would fail.
        GameLocalData.Save("nearInputList", "[]");
        m_store.SetInt("StatusDisplayMethod", 1);
        GameLocalData.RemoveAll();
        Assert.Empty(m_store.Strings);
        Assert.Empty(m_store.Ints);
    }
}

public class LocalSettingTests
{
    readonly MemoryKeyValueStore m_store = new();

    /// <summary>
    /// The store is enough here: integer keys have no prefix, so InitClientData is not needed.
    /// </summary>
    public LocalSettingTests() => GameLocalData.Store = m_store;

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(5, false)]
    [InlineData(-7, false)]
    public void A_stored_flag_is_on_only_for_1(int stored, bool expected)
    {
        // The default passed below is true, so a false result for 0, 5 or -7 must come from the
        // stored number and not from the default.
        m_store.SetInt(GameLocalData.BulletinBoardNoRemindKey, stored);
        Assert.Equal(expected, GameLocalData.LoadFlag(GameLocalData.BulletinBoardNoRemindKey, true));
    }

    [Fact]
    public void An_absent_setting_gets_its_default_written_back()
    {
        // Loading has a side effect: a missing setting is stored with its default. The -1 given to
        // GetInt is no valid setting, so it would reveal that nothing was written.
        Assert.Equal(3, GameLocalData.LoadSetting(GameLocalData.StatusDisplayMethodKey, 3));
        Assert.Equal(3, m_store.GetInt(GameLocalData.StatusDisplayMethodKey, -1));
        Assert.True(GameLocalData.LoadFlag(GameLocalData.IsOpenNotificationKey, true));
        Assert.Equal(1, m_store.GetInt(GameLocalData.IsOpenNotificationKey, -1));

        // A stored 0 counts as present, so the default 3 must not replace it.
        GameLocalData.SaveSetting(GameLocalData.StatusDisplayMethodKey, 0);
        Assert.Equal(0, GameLocalData.LoadSetting(GameLocalData.StatusDisplayMethodKey, 3));
    }
}
