using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Widgets;

/// <summary>
/// Turns its element about its vertical axis at a constant speed, as a coin spins, while the element is shown.
/// Layouts put it on an element with <c>_Rotate=""</c>.
/// </summary>
public sealed class Rotate : IFrameWidget
{
    public const string Key = "_Rotate";
    public const float DegreesPerSecond = 100;

    /// <summary>Frames a second the spin asks for: smooth enough for a logo, far below a full-rate loop.</summary>
    public const float SpinFrameRate = 30;

    readonly Widget m_Element;
    readonly Vector2 m_StartScale;

    /// <summary>The turn about the vertical axis, in degrees from 0 up to 360.</summary>
    public float Angle { get; private set; }

    public Rotate(Widget element)
    {
        m_Element = element;
        m_StartScale = element.Scale;
        element.TransformOrigin = new Vector2(0.5f, 0.5f);
        element.PlacedChanged += (_, _) =>
        {
            if (element.IsPlaced) FrameWidgets.Add(this); else FrameWidgets.Remove(this);
        };
        if (element.IsPlaced) FrameWidgets.Add(this);
    }

    public static void StartAll(Widget root)
    {
        foreach (var w in Toolkit.Widgets.All(root))
            if (w.UserData.ContainsKey(Key)) _ = new Rotate(w);
    }

    public void FrameUpdate(float dt)
    {
        if (!Toolkit.Widgets.IsShown(m_Element)) return;
        // Kept within one turn: an angle that only grows loses its precision after a long run and the spin stutters.
        Angle = (Angle + DegreesPerSecond * dt) % 360f;
        // Seen from the front, a turn about the vertical axis narrows the element by the cosine of the angle.
        float width = MathF.Cos(MathHelper.ToRadians(Angle));
        m_Element.Scale = new Vector2(m_StartScale.X * width, m_StartScale.Y);
        Main.RequestRedraw(m_Element);
        Main.RequestFrameRate(SpinFrameRate);
    }
}
