/*
 * Turns text into a marked, reversible form and back, without any key.
 */
using System.Text;
using Varnik.Client.Core;
using Varnik.Client.Localization;
using Varnik.Client.Seams;

namespace Varnik.TestKit;

/// <summary>Reversible stand-in for the platform's protection: enough to tell protected from clear text.</summary>
public sealed class FakeProtection : ISecretProtection
{
    /// <summary>
    /// "ab" is reversed to "ba" and becomes the prefix followed by "YmE=".
    /// </summary>
    public string Protect(string clear) => ProtectedText.Prefix + Convert.ToBase64String(Encoding.UTF8.GetBytes(new string(clear.Reverse().ToArray())));

    public bool TryUnprotect(string protectedText, out string clear)
    {
        clear = "";
        if (!ProtectedText.LooksProtected(protectedText)) return false;
        // Undoes the steps in opposite order; text without the prefix or with broken Base64 gives
        // false and an empty result.
        try { clear = new string(Encoding.UTF8.GetString(Convert.FromBase64String(protectedText[ProtectedText.Prefix.Length..])).Reverse().ToArray()); }
        catch (FormatException) { return false; }
        return true;
    }
}
