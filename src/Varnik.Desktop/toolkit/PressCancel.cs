using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// A press that turns into a scroll was no tap: the buttons under it let go of their pressed look. A toggle
/// button is different: its pressed state is its value, and it flips as the finger goes down. Releasing it
/// would switch off every switch that is on, so only the switch the press itself flipped is put back, through
/// its ordinary setter so that whoever follows it hears its value again.
/// </summary>
public sealed class PressCancel
{
    ToggleButton? m_FlippedByPress;
    bool m_ValueBeforePress;

    /// <summary>The finger went down at <paramref name="at"/> in this frame, after the toolkit handled the press.</summary>
    public void Pressed(Myra.Graphics2D.UI.Desktop? desktop, Point at)
    {
        m_FlippedByPress = null;
        for (var w = desktop?.Root?.HitTest(at); w != null; w = w.Parent)
        {
            if (w is not ToggleButton toggle) continue;
            if (toggle.Enabled)
            {
                m_FlippedByPress = toggle;
                m_ValueBeforePress = !toggle.IsToggled;
            }
            break;
        }
    }

    /// <summary>The press became a drag: buttons inside <paramref name="scope"/> are released, the flipped switch restored.</summary>
    public void Cancel(Widget scope)
    {
        foreach (var b in Widgets.All(scope).OfType<ButtonBase2>())
            if (b is not ToggleButton) b.IsPressed = false;
        if (m_FlippedByPress is { } toggle && IsInside(toggle, scope) && toggle.IsToggled != m_ValueBeforePress)
            toggle.IsToggled = m_ValueBeforePress;
        m_FlippedByPress = null;
    }

    static bool IsInside(Widget w, Widget scope)
    {
        for (var p = w; p != null; p = p.Parent)
            if (p == scope) return true;
        return false;
    }
}
