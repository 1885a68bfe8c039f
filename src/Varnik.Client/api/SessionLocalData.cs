using Varnik.Client.Core;
using Varnik.Client.Localization;
using Varnik.Client.Seams;

namespace Varnik.Client.Api;

/// <summary>The persisted login and the language tables as the session calls use them, in one place.</summary>
internal static class SessionLocalData
{
    public static LoginData Login => GameLocalData.LoginData;

    public static string LanguageKey => GameLocalData.Language.languageKey;

    public static string LanguageVersion => GameLocalData.Language.GetLangVersion();

    public static void InitClientData(string applicationKey) => GameLocalData.InitClientData(applicationKey);

    /// <summary>Remembers a successful login (and the auto-login flag) for the next start.</summary>
    public static void SaveLogin(string account, string password, bool autoLogin) =>
        LoginData.SaveLoginData(account, password, autoLogin);

    /// <summary>Persists the current login record after a field of it changed.</summary>
    public static void SaveLogin() => GameLocalData.SaveLoginData();

    public static void ClearLogin() => GameLocalData.ClearLoginData();

    public static void ClearLanguageTables() => GameLocalData.Language.ClearLanguageData();

    /// <summary>Reads a downloaded CSV language table, merges it over the current tables and refreshes the screens.</summary>
    public static void MergeLanguageTable(string csvText)
    {
        GameLocalData.Language.CreateLanguageData(new CSVReader().Read(csvText));
        Language.UpdateAllLocalString();
    }

    /// <summary>Reads a packaged language table and merges it the same way.</summary>
    public static void MergePackagedTable(IAssetFiles assets, string fileName) =>
        GameLocalData.Language.LoadAssetTable(assets, fileName);
}
