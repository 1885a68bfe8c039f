using System.Text.RegularExpressions;

namespace Varnik.Client.Api;

/// <summary>
/// Whether a text is an e-mail address the service accepts. The match runs in time linear in the text, so a long
/// crafted input cannot stall the main thread.
/// </summary>
public static class EmailRule
{
    // Local part: a quoted text, or an ASCII letter or digit followed by word characters, the usual symbols and
    // single dots, ending with an ASCII letter or digit (written without look-arounds: each dot must be followed by
    // a non-dot). Domain: a bracketed IPv4 address, or labels of at least two characters and a 2 to 6 letter top level.
    const string Symbol = @"[-!#$%&'*+/=?^`{}|~\w]";
    const string Pattern =
        @"^(?:""[^\n]+""|[0-9a-zA-Z](?:(?:\.?" + Symbol + @")*\.?[0-9a-zA-Z])?)@" +
        @"(?:\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\]|(?:[0-9a-zA-Z][-\w]*[0-9a-zA-Z]\.)+[a-zA-Z]{2,6})\z";

    static readonly Regex s_Email = new(Pattern, RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

    public static bool IsValid(string? text) => !string.IsNullOrEmpty(text) && s_Email.IsMatch(text);
}
