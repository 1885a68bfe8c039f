using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Widgets;

/// <summary>
/// Makes an element fire <see cref="onLongPress"/> once it has been held for <see cref="holdTime"/> seconds
/// without the finger leaving it. An optional bar fills while it is held, so the user sees the press coming.
/// It follows the pointer itself every frame (the hold's timing is the editor rows' <see cref="PressHold"/>),
/// so it works on any element (a list row, which is no button) and never competes with the element's own click.
/// </summary>
public sealed class ButtonLongPress : IFrameWidget
{
    readonly Widget m_Target;
    readonly PressHold m_Hold = new(1);

    /// <summary>Seconds the element must be held.</summary>
    public float holdTime
    {
        get => (float)m_Hold.Seconds;
        set => m_Hold.Seconds = value;
    }

    /// <summary>The bar that fills while the element is held; its width follows the fill up to <see cref="barLength"/>.</summary>
    public Widget? longPress;

    /// <summary>The bar's width when full, in reference units; 0: the element's own width.</summary>
    public int barLength;
    int m_FullLength;

    /// <summary>Fired when the hold is complete.</summary>
    public event Action? onLongPress;

    /// <summary>The fill now, 0 to 1.</summary>
    public float Value { get; private set; }

    /// <summary>True while a press is being held towards its firing.</summary>
    public bool IsHolding => m_Hold.IsHolding;

    public ButtonLongPress(Widget target)
    {
        m_Target = target;
        if (target.IsPlaced) FrameWidgets.Add(this);
        target.PlacedChanged += (_, _) =>
        {
            if (target.IsPlaced) FrameWidgets.Add(this);
            else
            {
                FrameWidgets.Remove(this);
                Cancel();
            }
        };
        SetValue(0);
    }

    public void FrameUpdate(float dt)
    {
        var desktop = m_Target.Desktop;
        if (desktop == null) return;
        bool fired = m_Hold.Step(desktop.TouchPosition, p =>
        {
            if (!Toolkit.Widgets.IsShown(m_Target) || !IsOver(p)) return false;
            m_FullLength = barLength > 0 ? barLength : m_Target.ActualBounds.Width;
            return true;
        }, IsOver);
        SetValue(m_Hold.Progress);
        if (fired) onLongPress?.Invoke();
    }

    /// <summary>True when the point (window pixels) lands on the element and no other layer covers it there.</summary>
    bool IsOver(Point p)
    {
        for (var w = m_Target.Desktop?.Root?.HitTest(p); w != null; w = w.Parent)
            if (w == m_Target) return true;
        return false;
    }

    /// <summary>The finger let go, left the element or the element began to scroll: nothing fires and the bar empties.</summary>
    public void Cancel()
    {
        m_Hold.Cancel();
        SetValue(0);
    }

    void SetValue(float value)
    {
        if (value == Value && (longPress == null || longPress.Visible == value > 0)) return;
        Value = value;
        if (longPress == null) return;
        longPress.Width = (int)MathF.Round(m_FullLength * value);
        longPress.Visible = value > 0;
        Main.RequestRedraw();
    }
}
