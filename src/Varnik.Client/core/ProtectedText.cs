namespace Varnik.Client.Core;

/// <summary>
/// What every protected secret begins with. Earlier versions stored the password in clear text; this
/// prefix tells a protected value from such a record, which is then read as it is and saved protected.
/// </summary>
public static class ProtectedText
{
    public const string Prefix = "vkp1:";

    public static bool LooksProtected(string? text) => text != null && text.StartsWith(Prefix, StringComparison.Ordinal);
}
