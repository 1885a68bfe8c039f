using System.Globalization;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Fits a text to a width: the text itself when it fits, else its longest start that fits with "…" after it.
/// The cut falls between whole characters as the reader sees them (a surrogate pair or a letter with its marks
/// stays whole), and widths are measured in the font that draws the text, so nothing spills out of its box.
/// </summary>
public static class EllipsisFit
{
    public const string Ellipsis = "…";

    /// <summary>The fitted form of <paramref name="text"/> for <paramref name="width"/>, by <paramref name="measure"/>.</summary>
    public static string Fit(string? text, float width, Func<string, float> measure)
    {
        text ??= "";
        if (text.Length == 0 || width <= 0 || measure(text) <= width) return text;
        var starts = StringInfo.ParseCombiningCharacters(text);
        // The longest start of whole characters that fits with the ellipsis: widths grow with the count.
        int lo = 0, hi = starts.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(Cut(text, starts, mid)) <= width) lo = mid;
            else hi = mid - 1;
        }
        return Cut(text, starts, lo);
    }

    static string Cut(string text, int[] starts, int count) =>
        (count >= starts.Length ? text : text[..starts[count]]).TrimEnd() + Ellipsis;

    /// <summary>
    /// Shows <paramref name="text"/> in <paramref name="label"/>, fitted to <paramref name="width"/> layout units
    /// in the label's own font; the label's width is left alone. A label without a font yet shows the whole text.
    /// </summary>
    public static void Show(Label label, string? text, float width)
    {
        var font = label.Font;
        string shown = font == null ? text ?? "" : Fit(text, width, t => font.MeasureString(t).X);
        if (label.Text != shown) label.Text = shown;
    }
}

/// <summary>
/// A one-line label that never draws past its own box: it takes the width its container gives it (it
/// stretches) and shows <see cref="FullText"/> fitted to that width, again whenever the width changes.
/// </summary>
public class FitLabel : Label
{
    string[] m_Candidates = [""];

    public FitLabel()
    {
        Wrap = false;
        HorizontalAlignment = HorizontalAlignment.Stretch;
    }

    /// <summary>The whole text; <see cref="Label.Text"/> is what fits of it.</summary>
    public string FullText
    {
        get => m_Candidates[0];
        set => ShowFirstThatFits(value ?? "");
    }

    /// <summary>
    /// Shows the first of <paramref name="candidates"/> (longest first) that fits, else the last one cut with
    /// "…": a text with a shorter form keeps its meaning where cutting it would lose its end.
    /// </summary>
    public void ShowFirstThatFits(params string[] candidates)
    {
        m_Candidates = candidates.Length == 0 ? [""] : candidates;
        Refit();
    }

    protected override void InternalArrange()
    {
        base.InternalArrange();
        Refit();
    }

    void Refit()
    {
        float width = ActualBounds.Width;
        var font = Font;
        if (width <= 0 || font == null)
        {
            if (Text != m_Candidates[0]) Text = m_Candidates[0];
            return;
        }
        foreach (var candidate in m_Candidates)
            if (font.MeasureString(candidate).X <= width)
            {
                if (Text != candidate) Text = candidate;
                return;
            }
        EllipsisFit.Show(this, m_Candidates[^1], width);
    }
}
