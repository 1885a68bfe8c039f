using System.Globalization;
using FontStashSharp;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Cuts a one-line text to a width, ending it with an ellipsis, so that it never runs into its neighbour. The cut
/// falls between whole characters (a surrogate pair or a combined character is never split).
/// </summary>
public static class EllipsisFit
{
    public const string Mark = "…";

    /// <summary>
    /// <paramref name="text"/> as it is when it fits <paramref name="width"/> (reference units), else its longest
    /// start that fits with the ellipsis after it; only the ellipsis when not even one character fits. A width of
    /// 0 or less (not laid out yet) leaves the text whole.
    /// </summary>
    public static string Fit(SpriteFontBase? font, string? text, float width) =>
        font == null ? text ?? "" : Fit(text, width, t => font.MeasureString(t).X);

    /// <summary>The same fit with any measure of a text's width (the font's, or a test's).</summary>
    public static string Fit(string? text, float width, Func<string, float> measure)
    {
        text ??= "";
        if (width <= 0 || text.Length == 0 || measure(text) <= width) return text;
        var stops = StringInfo.ParseCombiningCharacters(text);
        int lo = 0, hi = stops.Length - 1;
        // The most whole characters whose start plus the mark fits.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(string.Concat(text.AsSpan(0, stops[mid]), Mark)) <= width) lo = mid;
            else hi = mid - 1;
        }
        return lo == 0 ? Mark : string.Concat(text.AsSpan(0, stops[lo]).TrimEnd(), Mark);
    }

    /// <summary>True when <paramref name="text"/> is wider than <paramref name="width"/> in <paramref name="font"/>.</summary>
    public static bool Overflows(SpriteFontBase? font, string? text, float width) =>
        font != null && width > 0 && !string.IsNullOrEmpty(text) && font.MeasureString(text).X > width;
}
