using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Widgets;

/// <summary>
/// The text of a marquee. While its text is in the shared <see cref="TextAtlas"/> it is drawn as one quad of
/// that picture, on a whole window pixel, in every kind of frame (whole, areas, marquee steps), so that all of
/// them show the same pixels; otherwise it draws its glyphs as any label does. It notes where and how it was
/// drawn last, which marquee steps drawn without the widget tree reuse.
/// </summary>
public sealed class MarqueeLabel : Label, IMovesInOwnArea
{
    /// <summary>The window's atlas of moving texts (set with the window; none in a process without one).</summary>
    public static TextAtlas? Atlas { get; set; }

    /// <summary>Where the text's left edge would be in window pixels with <see cref="Widget.Left"/> at 0, and its top.</summary>
    public Vector2 DrawnOrigin { get; private set; }

    /// <summary>The opacity its parents let through at the last draw, and its window scale then.</summary>
    public float DrawnOpacity { get; private set; } = 1;
    public float DrawnScale { get; private set; }

    /// <summary>The text's picture in the atlas for the scale it was last drawn at, or null.</summary>
    public TextAtlas.Entry? Picture(float scale) => Atlas?.Find(Text ?? "", Font, scale) is { } e && e.Generation == Atlas.Generation ? e : null;

    /// <summary>The window pixel the picture's top-left corner lands on for the current <see cref="Widget.Left"/>.</summary>
    public Point PicturePixel(Vector2 origin, float scale) =>
        new((int)MathF.Round(origin.X + Left * scale) - TextAtlas.Pad, (int)MathF.Round(origin.Y) - TextAtlas.Pad);

    /// <summary>The colour the text is drawn in now, before the parents' opacity.</summary>
    public Color CurrentColor => !Enabled && DisabledTextColor is { } disabled ? disabled : TextColor;

    public override void InternalRender(RenderContext context)
    {
        float scale = context.Transform.Scale.X;
        var atlas = Atlas;
        if (atlas?.Texture is not { } texture || Picture(scale) is not { } entry || context.Transform.Rotation != 0)
        {
            base.InternalRender(context);
            return;
        }
        var bounds = ActualBounds;
        var at = context.Transform.Apply(new Vector2(bounds.X, bounds.Y));
        DrawnOrigin = new Vector2(at.X - Left * scale, at.Y);
        DrawnScale = scale;
        DrawnOpacity = context.Opacity;
        var pixel = PicturePixel(DrawnOrigin, scale);
        // Back into the context's units: it scales and moves what it draws.
        var local = Vector2.Transform(new Vector2(pixel.X, pixel.Y), Matrix.Invert(context.Transform.Matrix));
        context.Draw(texture, local, entry.Source, CurrentColor, 0f, new Vector2(1 / scale, 1 / scale), 0f);
    }
}
