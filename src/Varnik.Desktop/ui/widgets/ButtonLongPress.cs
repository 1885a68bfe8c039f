using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Widgets;

/// <summary>
/// Makes an element fire <see cref="onLongPress"/> once it has been held for <see cref="holdTime"/> seconds
/// without the finger leaving it. An optional bar fills while it is held, so the user sees the press coming.
/// It follows the pointer itself every frame, as the recycling list does, so it works on any element (a list
/// row, which is no button) and never competes with the element's own click.
/// </summary>
public sealed class ButtonLongPress : IFrameWidget
{
    public const string TweenName = "ButtonLongPress";

    readonly Widget m_Target;
    bool m_WasTouching;
    bool m_Holding;
    Tween? m_Fill;
    RoutineHandle? m_Firing;

    /// <summary>Seconds the element must be held.</summary>
    public float holdTime = 1f;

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
    public bool IsHolding => m_Holding;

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
        var touch = desktop.TouchPosition;
        bool touching = touch.HasValue;
        if (touching && !m_WasTouching)
        {
            if (Toolkit.Widgets.IsShown(m_Target) && IsOver(touch!.Value)) Press();
        }
        else if (touching && m_Holding && !IsOver(touch!.Value)) Cancel();
        else if (!touching && m_Holding) Cancel();
        m_WasTouching = touching;
    }

    /// <summary>True when the point (window pixels) lands on the element and no other layer covers it there.</summary>
    bool IsOver(Point p)
    {
        for (var w = m_Target.Desktop?.Root?.HitTest(p); w != null; w = w.Parent)
            if (w == m_Target) return true;
        return false;
    }

    /// <summary>The finger went down on the element: the bar starts filling and the firing is scheduled.</summary>
    public void Press()
    {
        Cancel();
        m_Holding = true;
        m_FullLength = barLength > 0 ? barLength : m_Target.ActualBounds.Width;
        if (longPress != null)
            m_Fill = AppLoop.Tweens.Value(Value, 1, holdTime, SetValue, this, TweenName)
                .OnComplete(() => { m_Fill = null; SetValue(0); });
        m_Firing = AppLoop.Scheduler.After(holdTime, Fire);
    }

    /// <summary>The finger let go, left the element or the element began to scroll: nothing fires and the bar empties.</summary>
    public void Cancel()
    {
        m_Holding = false;
        m_Firing?.Stop();
        m_Firing = null;
        m_Fill?.Cancel();
        m_Fill = null;
        if (Value != 0) SetValue(0);
    }

    void Fire()
    {
        m_Firing = null;
        if (!m_Holding) return;
        m_Holding = false;
        onLongPress?.Invoke();
    }

    void SetValue(float value)
    {
        Value = value;
        if (longPress == null) return;
        longPress.Width = (int)MathF.Round(m_FullLength * value);
        longPress.Visible = value > 0;
        Main.RequestRedraw();
    }
}
