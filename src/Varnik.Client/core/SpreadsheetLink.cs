using System.Text.RegularExpressions;

namespace Varnik.Client.Core;

/// <summary>
/// Whether a typed text can be the link of an online spreadsheet: an optional http:// or https://, a host of word
/// characters, dots and hyphens with at least one dot inside, then the rest of an address. The check runs in time
/// linear in the text, is bounded in length and in time, so a long pasted text cannot freeze the window.
/// </summary>
public static class SpreadsheetLink
{
    /// <summary>Longer texts are refused without matching: no real sheet link comes near it.</summary>
    public const int MaxLength = 2048;

    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    static readonly Regex s_Link = new(
        @"^(https?://)?[\w.-]+(\.[\w.-]+)+[\w\-._~:/?#\[\]@!$&'()*+,;=]+$",
        RegexOptions.IgnoreCase | RegexOptions.NonBacktracking | RegexOptions.CultureInvariant,
        MatchTimeout);

    public static bool IsValidURL(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        try { return s_Link.IsMatch(url); }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning("The spreadsheet link check took too long; the link counts as invalid.");
            return false;
        }
    }
}
