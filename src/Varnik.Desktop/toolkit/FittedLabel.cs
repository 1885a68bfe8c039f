using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// A one-line label that never runs past the width its container gives it: a text too long for that width shows
/// its shorter form if it has one, then ends with an ellipsis; the whole text becomes the tooltip. It fits itself
/// whenever it is laid out, so a row laid out for the first time, or a window made narrower, needs nothing more.
/// In markup: &lt;FittedLabel Id="..." StyleName="caption" /&gt;, the text set with <see cref="SetTexts"/>.
/// </summary>
public class FittedLabel : Label
{
    string m_Whole = "";
    string? m_Short;

    public FittedLabel()
    {
        Wrap = false;
        // The label takes its container's width: that is the room the text is fitted to.
        HorizontalAlignment = HorizontalAlignment.Stretch;
    }

    /// <summary>The whole text, whatever is shown.</summary>
    public string WholeText => m_Whole;

    /// <summary>Shows <paramref name="whole"/>, or where it does not fit <paramref name="shorter"/>, cut with an ellipsis if need be.</summary>
    public void SetTexts(string whole, string? shorter = null)
    {
        // The same texts again change nothing (a periodic refresh costs nothing while its texts stay).
        if (whole == m_Whole && shorter == m_Short && !string.IsNullOrEmpty(whole)) return;
        m_Whole = whole ?? "";
        m_Short = shorter;
        Show(Fitted(ActualBounds.Width));
    }

    string Fitted(float width)
    {
        if (!EllipsisFit.Overflows(Font, m_Whole, width)) return m_Whole;
        return EllipsisFit.Fit(Font, m_Short ?? m_Whole, width);
    }

    void Show(string text)
    {
        // Set only on a change: a set text lays the label out again.
        if (Text != text) Text = text;
        string? tip = text == m_Whole ? null : m_Whole;
        if (Tooltip != tip) Tooltip = tip;
    }

    protected override void InternalArrange()
    {
        base.InternalArrange();
        Show(Fitted(ActualBounds.Width));
    }
}
