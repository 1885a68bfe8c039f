using System.Globalization;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Content types for text inputs: whole numbers only, or numbers with a sign and a decimal point. A keystroke
/// that would make anything else is refused. Pasted or driven text may still be anything, so readers parse
/// with <see cref="ReadWhole"/> and <see cref="ReadNumber"/>, which take what is no number as empty.
/// </summary>
public static class NumberInput
{
    public static void WholeNumbersOnly(TextBox? box) => Filter(box, IsWholeNumberPrefix);

    public static void NumbersOnly(TextBox? box) => Filter(box, IsNumberPrefix);

    static void Filter(TextBox? box, Func<string, bool> accepts)
    {
        if (box == null) return;
        box.ValueChanging += (_, e) =>
        {
            if (!accepts(e.NewValue ?? "")) e.Cancel = true;
        };
    }

    /// <summary>Digits only (what may stand in a whole-number input while it is typed).</summary>
    public static bool IsWholeNumberPrefix(string text) => text.All(char.IsAsciiDigit);

    /// <summary>An optional leading minus, digits and at most one decimal point.</summary>
    public static bool IsNumberPrefix(string text)
    {
        int dots = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '-' && i == 0) continue;
            if (c == '.' && ++dots == 1) continue;
            if (!char.IsAsciiDigit(c)) return false;
        }
        return true;
    }

    /// <summary>The input as a whole number; none when it is empty or no whole number.</summary>
    public static int? ReadWhole(string? text) =>
        int.TryParse((text ?? "").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>The input as a finite number read with the invariant culture; none when it is empty or no number.</summary>
    public static float? ReadNumber(string? text) =>
        float.TryParse((text ?? "").Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : null;
}
