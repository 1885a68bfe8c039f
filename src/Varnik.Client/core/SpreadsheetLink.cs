using System.Text.RegularExpressions;

namespace Varnik.Client.Core;

/// <summary>
/// Whether a typed text can be the link of an online spreadsheet: an optional http:// or https://, a host of word
/// characters, dots and hyphens with at least one dot inside, then the rest of an address, to the end of the text.
/// The check runs in time linear in the text, is bounded in length and in time (a time-out counts as no link), so
/// a long pasted text cannot freeze the window.
/// </summary>
public static class SpreadsheetLink
{
    /// <summary>Longer texts are refused without matching: no real sheet link comes near it.</summary>
    public const int MaxLength = 2048;

    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    // "\z", not "$": a link followed by a line break is not a link.
    static readonly Regex s_Link = new(
        @"^(https?://)?[\w.-]+(\.[\w.-]+)+[\w\-._~:/?#\[\]@!$&'()*+,;=]+\z",
        RegexOptions.IgnoreCase | RegexOptions.NonBacktracking | RegexOptions.CultureInvariant,
        MatchTimeout);

    public static bool IsValidURL(string? url) => IsValidURL(url, s_Link);

    /// <summary>The check with another matcher (tests give one that runs out of time).</summary>
    internal static bool IsValidURL(string? url, Regex rule)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        try { return rule.IsMatch(url); }
        catch (RegexMatchTimeoutException)
        {
            Log.Warning("The spreadsheet link check took too long; the link counts as invalid.");
            return false;
        }
    }
}
