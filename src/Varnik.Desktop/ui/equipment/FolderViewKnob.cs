using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// The knob of the "folder view" switch that the detail view and the editor both show: on the left in folder
/// mode, on the right in list mode, sliding between the two.
/// </summary>
public static class FolderViewKnob
{
    /// <summary>Knob positions: folder mode on the left, list mode on the right.</summary>
    public const int FolderX = -40, ListX = 40;
    /// <summary>Seconds the knob takes to move.</summary>
    public const float SlideSeconds = 0.1f;

    /// <summary>Puts the knob at its mode's side at once, and gives it <paramref name="colour"/> when one is given.</summary>
    public static void Place(Image? knob, bool folder, Color? colour)
    {
        if (knob == null) return;
        knob.Left = folder ? FolderX : ListX;
        if (colour is { } c) knob.Color = c;
    }

    /// <summary>Slides the knob to its mode's side; once there it takes <paramref name="colour"/> and <paramref name="arrived"/> runs.</summary>
    public static void Slide(Image? knob, bool folder, Color colour, string tweenName, Action arrived)
    {
        float from = knob?.Left ?? 0, to = folder ? FolderX : ListX;
        AppLoop.Tweens.Value(from, to, SlideSeconds, x =>
        {
            if (knob != null) knob.Left = (int)x;
            Main.RequestRedraw();
        }, knob, tweenName).OnComplete(() =>
        {
            if (knob != null) knob.Color = colour;
            arrived();
        });
    }
}
