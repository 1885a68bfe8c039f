using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// How far one wheel notch scrolls: the same in every scroll view of the app, lists and forms alike (the
/// toolkit's own viewer moved a form 17 pixels a notch where a list moved 60).
/// </summary>
public static class WheelStep
{
    /// <summary>Layout units one notch scrolls: about three of the app's touch-sized rows.</summary>
    public const float Distance = 330;

    /// <summary>The distance a wheel turn of <paramref name="delta"/> (the toolkit's count, 120 a notch) scrolls.</summary>
    public static float Of(float delta) => delta / WindowInput.WheelNotch * Distance;

    /// <summary>
    /// A sideways turn at a window position: the innermost view under it that scrolls sideways moves (positive
    /// notches show what lies to the right). True when one moved.
    /// </summary>
    public static bool Sideways(Myra.Graphics2D.UI.Desktop desktop, Point at, float notches)
    {
        if (desktop.Root == null) return false;
        // A widget of its own that scrolls sideways (the form's table) takes the turn when it is under the pointer.
        for (var w = desktop.Root.HitTest(at); w != null; w = w.Parent)
            if (w is ISidewaysScroll own) return own.ScrollSideways(notches);
        // The last one drawn is on top, and a view inside another is drawn after it: the innermost in front.
        var view = Widgets.All(desktop.Root).OfType<ScrollViewer>()
            .LastOrDefault(v => v.ScrollMaximum.X > 0 && Widgets.IsShown(v) && WindowBounds(v).Contains(at));
        if (view == null) return false;
        int x = Math.Clamp(view.ScrollPosition.X + (int)MathF.Round(notches * Distance), 0, view.ScrollMaximum.X);
        if (x == view.ScrollPosition.X) return false;
        view.ScrollPosition = new Point(x, view.ScrollPosition.Y);
        return true;
    }

    static Rectangle WindowBounds(Widget w)
    {
        var b = w.ActualBounds;
        var topLeft = w.ToGlobal(Point.Zero);
        var bottomRight = w.ToGlobal(new Point(b.Width, b.Height));
        return new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }
}
