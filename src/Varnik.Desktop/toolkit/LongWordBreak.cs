using System.Text;
using FontStashSharp;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Breaks the runs of a text that are wider than a line by themselves. The toolkit wraps a label's text at
/// spaces only, so one long run (a file path, a web address, a sentence in a script without spaces) ran out of
/// its box and off the window. A run too wide for <paramref name="width"/> is cut into pieces that fit, each
/// on its own line; everything else is left as it is.
/// </summary>
public static class LongWordBreak
{
    public static string Fit(string text, SpriteFontBase font, float width)
    {
        if (string.IsNullOrEmpty(text) || width <= 0) return text;
        var result = new StringBuilder(text.Length + 8);
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && !char.IsWhiteSpace(text[i])) continue;
            AppendRun(result, text.AsSpan(start, i - start), font, width);
            if (i < text.Length) result.Append(text[i]);
            start = i + 1;
        }
        return result.ToString();
    }

    static void AppendRun(StringBuilder result, ReadOnlySpan<char> run, SpriteFontBase font, float width)
    {
        if (run.IsEmpty) return;
        if (font.MeasureString(run.ToString()).X <= width)
        {
            result.Append(run);
            return;
        }
        int lineStart = 0;
        for (int i = 1; i <= run.Length; i++)
        {
            // Never split a surrogate pair: a piece ends before a high surrogate's partner only.
            if (i < run.Length && char.IsLowSurrogate(run[i])) continue;
            if (font.MeasureString(run[lineStart..i].ToString()).X <= width) continue;
            int end = i - 1;
            while (end > lineStart + 1 && char.IsLowSurrogate(run[end])) end--;
            if (end <= lineStart) end = i; // not even one character fits: it gets a line of its own
            result.Append(run[lineStart..end]).Append('\n');
            lineStart = end;
        }
        result.Append(run[lineStart..]);
    }
}
