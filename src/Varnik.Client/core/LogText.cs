namespace Varnik.Client.Core;

/// <summary>
/// Outside text as the log shows it: its head and its length. A peer can send megabytes that do not parse,
/// and the log, which rolls at a few megabytes, must keep its history rather than their copies.
/// </summary>
public static class LogText
{
    public const int HeadChars = 160;

    /// <summary>The text whole when it is short, else its first <paramref name="maxChars"/> characters and its length.</summary>
    public static string Head(string? text, int maxChars = HeadChars)
    {
        text ??= "";
        if (text.Length <= maxChars) return text;
        // Never cut a surrogate pair in two: half a character would not encode.
        int cut = char.IsHighSurrogate(text[maxChars - 1]) ? maxChars - 1 : maxChars;
        return text[..cut] + "… (" + text.Length + " characters)";
    }
}
