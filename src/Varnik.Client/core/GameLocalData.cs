using Varnik.Client.Localization;

namespace Varnik.Client.Core;

// Placeholder with the public shape the other modules call; the local-data module replaces the body.
public sealed class LoginData
{
    public string account = "";
    public string password = "";
    public bool autoLogin;
}

public static class GameLocalData
{
    public static string ApplicationKey { get; private set; } = "";
    public static LoginData LoginData { get; set; } = new();
    public static Language Language { get; set; } = new();
}
