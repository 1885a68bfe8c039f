using System.Text.Json;
using Varnik.Client.Seams;
using Varnik.Client.Localization;

namespace Varnik.Client.Core;

/// <summary>
/// The app's structured values kept between runs: the saved login and the language tables. Keys are
/// prefixed with the edition's application key so two editions never read each other's records; values
/// are compact JSON. The saved password is stored only in its protected form.
/// </summary>
public static class GameLocalData
{
    public const string lastLoginKey = "LastLoginKey";
    public const string gameDataKey = "GameData";
    public const string nearInputListKey = "nearInputList";

    // Plain integer settings, shared by every edition (no prefix).
    public const string StatusDisplayMethodKey = "StatusDisplayMethod";
    public const string AlarmDisplayMethodKey = "AlarmDisplayMethod";
    public const string DecimalDisplayMethodKey = "DecimalDisplayMethod";
    public const string SensorFloderModeKey = "SensorFloderMode";
    public const string ControlFloderModeKey = "ControlFloderMode";
    public const string ModelUseCustomInputKey = "ModelUseCustomInput";
    public const string BulletinBoardNoRemindKey = "BulletinBoardNoRemind";
    /// <summary>1: names too long for their place always scroll; 0 (or none stored): only under the pointer.</summary>
    public const string ScrollNamesAlwaysKey = "ScrollNamesAlways";
    public const string IsOpenNotificationKey = "isOpenNotification";

    static readonly JsonSerializerOptions s_json = new() { WriteIndented = false };

    /// <summary>The platform's persisted store; the composition root sets it before <see cref="InitClientData"/>.</summary>
    public static IKeyValueStore Store { get; set; } = new MemoryKeyValueStore();

    /// <summary>Protects the saved password; without it no password is stored at all.</summary>
    public static ISecretProtection? Protection { get; set; }

    public static string ApplicationKey { get; private set; } = "";
    public static LoginData LoginData { get; set; } = new();
    public static Language Language { get; set; } = new();

    public static void InitClientData(string applicationKey)
    {
        ApplicationKey = applicationKey ?? "";
        InitLoginData();
        InitGameLanguageKey();
    }

    public static void InitLoginData()
    {
        var stored = Load<LoginData>(lastLoginKey);
        if (stored == null) return;
        stored.account ??= "";
        string kept = stored.password ?? "";
        stored.password = RevealPassword(kept, out bool wasClear, out bool lost);
        if (lost)
        {
            // The key that protected it is gone or the record was altered: the user types the password again.
            Log.Warning("The saved password cannot be read any more; automatic login is off until the next login.");
            stored.autoLogin = false;
        }
        LoginData = stored;
        if (wasClear || lost) SaveLoginData();
    }

    public static void InitGameLanguageKey()
    {
        var stored = Load<Language>(gameDataKey);
        if (stored != null)
        {
            stored.languageKey ??= Language.TraditionalChinese;
            stored.localization ??= new();
            foreach (var key in stored.localization.Where(p => p.Value?.data == null).Select(p => p.Key).ToList())
                stored.localization[key] = new LanguageData();
            Language = stored;
        }
        else Language.AutoSetLanguage();
    }

    public static void Save(string key, string text)
    {
        if (string.IsNullOrEmpty(key)) { Log.Error("key 不能是空的"); return; }
        Store.SetString(Prefixed(key), text ?? "");
    }

    /// <summary>The stored value of <paramref name="key"/>, or none when it is absent, empty or not readable as a T.</summary>
    public static T? Load<T>(string key) where T : class
    {
        if (string.IsNullOrEmpty(key)) { Log.Error("key 不能是空的"); return null; }
        string? text = Store.GetString(Prefixed(key));
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonSerializer.Deserialize<T>(text, s_json); }
        catch (JsonException e)
        {
            Log.Warning($"The stored value of {key} cannot be read and is ignored: {e.Message}");
            return null;
        }
    }

    public static void Remove(string key)
    {
        if (string.IsNullOrEmpty(key)) { Log.Error("key 不能是空的"); return; }
        Store.DeleteKey(Prefixed(key));
    }

    /// <summary>Deletes every key of the store, prefixed or not.</summary>
    public static void RemoveAll()
    {
        Store.DeleteAll();
    }

    public static void SaveLoginData()
    {
        var record = new LoginData
        {
            account = LoginData.account ?? "",
            password = ProtectPassword(LoginData.password ?? ""),
            autoLogin = LoginData.autoLogin,
        };
        Save(lastLoginKey, JsonSerializer.Serialize(record, s_json));
    }

    public static void ClearLoginData()
    {
        Remove(lastLoginKey);
        LoginData = new LoginData();
    }

    public static void SaveGameLanguageKey() => Save(gameDataKey, JsonSerializer.Serialize(Language, s_json));

    /// <summary>
    /// An integer setting (no prefix). Absent, it gets <paramref name="defaultValue"/> written back at once,
    /// so every owner reads and defaults its settings the same way.
    /// </summary>
    public static int LoadSetting(string key, int defaultValue)
    {
        int value = Store.GetInt(key, -1);
        if (value != -1) return value;
        Store.SetInt(key, defaultValue);
        return defaultValue;
    }

    public static void SaveSetting(string key, int value) => Store.SetInt(key, value);

    /// <summary>A yes/no setting stored as 1 or 0; any stored value other than 1 reads as no.</summary>
    public static bool LoadFlag(string key, bool defaultValue) => LoadSetting(key, defaultValue ? 1 : 0) == 1;

    public static void SaveFlag(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    static string Prefixed(string key) => ApplicationKey + "_" + key;

    static string ProtectPassword(string clear)
    {
        if (clear.Length == 0) return "";
        if (Protection == null)
        {
            Log.Error("No secret protection is set up: the password is not saved.");
            return "";
        }
        try { return Protection.Protect(clear); }
        catch (Exception e)
        {
            Log.Error("The password cannot be protected and is not saved: " + e.Message);
            return "";
        }
    }

    static string RevealPassword(string kept, out bool wasClear, out bool lost)
    {
        wasClear = lost = false;
        if (kept.Length == 0) return "";
        if (Protection != null)
        {
            try { if (Protection.TryUnprotect(kept, out var clear)) return clear; }
            catch (Exception e) { Log.Warning("The saved password cannot be decrypted: " + e.Message); }
        }
        if (ProtectedText.LooksProtected(kept)) { lost = true; return ""; }
        wasClear = true;
        return kept;
    }
}
