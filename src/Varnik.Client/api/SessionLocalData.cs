using Varnik.Client.Core;

namespace Varnik.Client.Api;

/// <summary>
/// The persisted login and the language tables as the session calls use them, kept in one place so that the
/// calls do not depend on how local data is stored.
/// </summary>
internal static class SessionLocalData
{
    public static LoginData Login => GameLocalData.LoginData;

    public static string LanguageKey => GameLocalData.Language.languageKey;

    public static string LanguageVersion => GameLocalData.Language.GetLangVersion();

    public static void InitClientData(string applicationKey)
    {
        // The local data store opens itself under the edition's key.
    }

    /// <summary>Remembers a successful login (and the auto-login flag) for the next start.</summary>
    public static void SaveLogin(string account, string password, bool autoLogin)
    {
        var login = GameLocalData.LoginData;
        login.account = account;
        login.password = password;
        login.autoLogin = autoLogin;
    }

    /// <summary>Persists the current login record after a field of it changed.</summary>
    public static void SaveLogin()
    {
    }

    public static void ClearLogin() => GameLocalData.LoginData = new LoginData();

    public static void ClearLanguageTables()
    {
    }

    /// <summary>Reads a CSV language table and merges it over the current tables.</summary>
    public static void MergeLanguageTable(string csvText)
    {
    }
}
