using System.Text;

namespace Varnik.Client.Core;

/// <summary>
/// The decisions of the marquee text that need no drawing: whether a text must scroll, how far and how
/// long each of its two copies travels, and how a text is cut to a budget of width units. Widths in units
/// follow the Big5 byte count: a Chinese character is two, a Latin letter one, and a character Big5 cannot
/// encode one.
/// </summary>
public static class TextWidth
{
    /// <summary>Appended to a text cut to fit.</summary>
    public const string Ellipsis = "...";

    static Encoding? s_big5;

    static Encoding Big5
    {
        get
        {
            if (s_big5 == null)
            {
                Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
                s_big5 = Encoding.GetEncoding(950);
            }
            return s_big5;
        }
    }

    /// <summary>The width units of one character.</summary>
    public static int Big5Width(Rune rune)
    {
        // Big5 has no character outside the basic plane; encoding one would give a "?" for each half of
        // its surrogate pair, but it is one character Big5 cannot encode: one unit.
        if (!rune.IsBmp) return 1;
        Span<char> one = stackalloc char[1];
        one[0] = (char)rune.Value;
        return Big5.GetByteCount(one);
    }

    public static int Big5Width(string? text)
    {
        int units = 0;
        foreach (var rune in (text ?? "").EnumerateRunes()) units += Big5Width(rune);
        return units;
    }

    /// <summary>The width units a cut text may use in an area: ceil(width / font size) × 2 − 2.</summary>
    public static int ReduceBudget(float totalWidth, float fontSize)
    {
        if (fontSize <= 0 || totalWidth <= 0 || float.IsNaN(totalWidth) || float.IsNaN(fontSize)) return 0;
        double units = Math.Ceiling((double)totalWidth / fontSize) * 2 - 2;
        return units >= int.MaxValue ? int.MaxValue : (int)Math.Max(0, units);
    }

    /// <summary>
    /// The text cut to what fits the area, followed by "...": characters are taken from the start while
    /// budget remains and the next one fits. A character is never split, surrogate pairs included.
    /// </summary>
    public static string ReduceText(string? text, float totalWidth, float fontSize)
    {
        int budget = ReduceBudget(totalWidth, fontSize);
        var taken = new StringBuilder();
        foreach (var rune in (text ?? "").EnumerateRunes())
        {
            if (budget <= 0) break;
            int width = Big5Width(rune);
            if (width > budget) break;
            taken.Append(rune.ToString());
            budget -= width;
        }
        return taken.Append(Ellipsis).ToString();
    }

    /// <summary>A text scrolls (or is cut) only when it is more than one unit wider than an area that has a width.</summary>
    public static bool IsTooWide(float txtWidth, float totalWidth) => txtWidth > totalWidth + 1 && totalWidth > 0;
}

/// <summary>One move of a marquee element: from where, how far, after what pause, for how long (left to right positions, area centred on 0).</summary>
public readonly record struct MarqueeLeg(float startPos, float targetPos, float distance, float delayTime, float duration);

/// <summary>
/// An endless marquee of two copies of a text following each other across an area. The text first shows
/// left-aligned for <see cref="StartTime"/> seconds, then leaves to the left while the copy comes in from the right.
/// </summary>
public readonly record struct MarqueePlan(float totalWidth, float txtWidth, float speed)
{
    /// <summary>The pause before the first scroll, in seconds.</summary>
    public const float StartTime = 3f;

    /// <summary>Layout units per second, never zero or less (a marquee must move).</summary>
    float Speed => speed > 0 ? speed : 1f;

    /// <summary>Where both elements end: fully out on the left.</summary>
    public float TargetPos => -(totalWidth / 2 + txtWidth);

    /// <summary>Where a stopped marquee parks the text (left-aligned) and the copy (just right of the area).</summary>
    public float TextParkPos => -totalWidth / 2;
    public float CopyParkPos => totalWidth / 2;

    public MarqueeLeg TextLeg(bool isFirstRun)
    {
        float start = isFirstRun ? -totalWidth / 2 : totalWidth / 2;
        float distance = isFirstRun ? txtWidth : totalWidth + txtWidth;
        float delay = isFirstRun ? StartTime : txtWidth / Speed;
        return new MarqueeLeg(start, TargetPos, distance, delay, distance / Speed);
    }

    public MarqueeLeg CopyLeg(bool isFirstRun)
    {
        float distance = totalWidth + txtWidth;
        float delay = isFirstRun ? StartTime + (txtWidth - totalWidth / 2) / Speed : txtWidth / Speed;
        return new MarqueeLeg(totalWidth / 2, TargetPos, distance, delay, distance / Speed);
    }
}
