using System.Text.Json.Serialization;

namespace Varnik.Client.Core;

/// <summary>The saved login: the account and password of the last successful login, and whether to log in by itself.</summary>
public sealed class LoginData
{
    // Member order is the stored JSON order.
    [JsonInclude, JsonPropertyName("account")] public string account = "";
    [JsonInclude, JsonPropertyName("password")] public string password = "";
    [JsonInclude, JsonPropertyName("autoLogin")] public bool autoLogin;

    /// <summary>Sets the current record and stores it (the password protected).</summary>
    public static void SaveLoginData(string account, string password, bool autoLogin)
    {
        var data = GameLocalData.LoginData;
        data.account = account ?? "";
        data.password = password ?? "";
        data.autoLogin = autoLogin;
        GameLocalData.SaveLoginData();
    }
}
