using System.Text.RegularExpressions;

namespace Varnik.Client.Api;

/// <summary>
/// Whether a text reads as the link of an online spreadsheet: an optional "http://" or "https://", a host of word
/// characters, dots and hyphens with at least one dot inside it, then the path and query characters a link may
/// hold, to the end of the text. The text is typed or pasted by the user, so the check is bounded three ways: a
/// link longer than any real one is refused before matching, the match runs in time linear in the text, and it
/// gives up after a time-out, which counts as not a link.
/// </summary>
public static class SpreadsheetLinkRule
{
    /// <summary>Longer than any spreadsheet link; browsers and servers cut far shorter ones anyway.</summary>
    public const int MaxLength = 2048;

    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    const string Pattern = @"^(?:https?://)?[\w.-]+\.[\w.-]+[\w\-._~:/?#\[\]@!$&'()*+,;=]+\z";

    static readonly Regex s_Link = new(Pattern,
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking, MatchTimeout);

    public static bool IsValidURL(string? url) => IsValidURL(url, s_Link);

    internal static bool IsValidURL(string? url, Regex rule)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxLength) return false;
        try { return rule.IsMatch(url); }
        catch (RegexMatchTimeoutException)
        {
            Core.Log.Warning("The spreadsheet link check took too long; the link is taken as invalid.");
            return false;
        }
    }

    /// <summary>The rule with another time-out (tests).</summary>
    internal static Regex WithTimeout(TimeSpan timeout) =>
        new(Pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking, timeout);
}
