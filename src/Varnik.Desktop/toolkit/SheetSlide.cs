using Myra.Graphics2D.UI;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// The motion of a bottom sheet: the panel is anchored to the bottom of its dialog and its vertical position
/// counts upward from there, so a negative position lies below the window's edge. Slides in and out once.
/// </summary>
public sealed class SheetSlide
{
    public const float Duration = 0.3f;

    readonly Widget? m_Panel;
    public float Position { get; private set; }
    public bool IsFinish { get; private set; }

    public SheetSlide(Widget? panel) => m_Panel = panel;

    void Place(float y)
    {
        Position = y;
        if (m_Panel != null) m_Panel.Top = -(int)MathF.Round(y);
    }

    /// <summary>Puts the panel at <paramref name="start"/> and slides it up to 0.</summary>
    public void SlideIn(float start)
    {
        Place(start);
        AppLoop.Tweens.Value(start, 0, Duration, Place, m_Panel, "SheetIn").SetEase(Ease.OutQuad);
    }

    /// <summary>Slides the panel down to <paramref name="end"/>, then runs <paramref name="done"/>; only the first call acts.</summary>
    public void SlideOut(float end, Action? done)
    {
        if (IsFinish) return;
        IsFinish = true;
        if (m_Panel != null) AppLoop.Tweens.CancelTarget(m_Panel);
        AppLoop.Tweens.Value(Position, end, Duration, Place, m_Panel, "SheetOut").SetEase(Ease.OutQuad).OnComplete(() => done?.Invoke());
    }
}
