using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.Style;

/// <summary>Gives its element the edition's colours: an image its picture colour, a text its text colour.</summary>
public sealed class AutoCustomColor
{
    public void Start(Widget element, StyleManager styles)
    {
        var colors = styles.GetCustomColor();
        if (colors == null) return;
        switch (element)
        {
            case Image image: image.Color = colors.mainSpriteColor; break;
            // A plain coloured block (a tab's underline, a badge) is a picture of one colour.
            case { Background: SolidBrush }: element.Background = new SolidBrush(colors.mainSpriteColor); break;
        }
        foreach (var label in TextsOf(element)) label.TextColor = colors.mainTextColor;
    }

    /// <summary>The element's own text: the element itself, or the label that is a button's content.</summary>
    static IEnumerable<Label> TextsOf(Widget element) => element switch
    {
        Label label => new[] { label },
        ButtonBase2 { Content: Label content } => new[] { content },
        _ => Array.Empty<Label>(),
    };
}

/// <summary>Gives its image one of the edition's control pictures.</summary>
public sealed class AutoCustomSprite
{
    public CustomSpriteType customSpriteType;

    public void Start(Widget element, StyleManager styles)
    {
        if (element is not Image image) return;
        var picture = styles.GetCustomSprite()?.Get(customSpriteType);
        if (picture != null) image.Renderable = new TextureRegion(picture);
    }
}

/// <summary>Gives its image the edition's logo, at the picture's own size or at the size set here.</summary>
public sealed class AutoCustomLOGO
{
    public bool IsUseNativeSize;
    public Point customImageSize;

    public void Start(Widget element, StyleManager styles)
    {
        if (element is not Image image) return;
        var picture = styles.GetLOGO();
        if (picture == null) return;
        image.Renderable = new TextureRegion(picture);
        // A logo held smaller than it was drawn keeps its own size in its tag.
        var own = picture.Tag is Point tagged ? tagged : new Point(picture.Width, picture.Height);
        var size = IsUseNativeSize ? own : customImageSize;
        image.Width = size.X;
        image.Height = size.Y;
    }
}

/// <summary>
/// Starts the style components a layout puts on its elements, written as attributes in the markup:
/// <c>_AutoCustomColor=""</c>, <c>_AutoCustomSprite="toggle_ON"</c> (or toggle_OFF, selectBG), and
/// <c>_AutoCustomLOGO="native"</c> or <c>_AutoCustomLOGO="320x320"</c> (width x height in reference units).
/// </summary>
public static class StyleComponents
{
    public const string ColorKey = "_AutoCustomColor", SpriteKey = "_AutoCustomSprite", LogoKey = "_AutoCustomLOGO";

    public static void StartAll(Widget root, StyleManager styles)
    {
        foreach (var element in Widgets.All(root))
        {
            // The slider's selected tab shows in the edition's text colour.
            if (element is UI.Account.MainSliderUI slider) slider.EditionTextColor = styles.GetCustomColor()?.mainTextColor;
            var data = element.UserData;
            if (data.Count == 0) continue;
            if (data.ContainsKey(ColorKey)) new AutoCustomColor().Start(element, styles);
            if (data.TryGetValue(SpriteKey, out var kind))
            {
                if (Enum.TryParse<CustomSpriteType>(kind, out var type) && Enum.IsDefined(type))
                    new AutoCustomSprite { customSpriteType = type }.Start(element, styles);
                else Log.Error($"{element.Id}: {SpriteKey} takes toggle_ON, toggle_OFF or selectBG, not \"{kind}\"");
            }
            if (data.TryGetValue(LogoKey, out var size))
            {
                if (TryParseLogo(size, out var logo)) logo.Start(element, styles);
                else Log.Error($"{element.Id}: {LogoKey} takes native or WIDTHxHEIGHT, not \"{size}\"");
            }
        }
    }

    public static bool TryParseLogo(string? value, out AutoCustomLOGO logo)
    {
        logo = new AutoCustomLOGO();
        if (value == "native")
        {
            logo.IsUseNativeSize = true;
            return true;
        }
        var parts = (value ?? "").Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0)
        {
            logo.customImageSize = new Point(w, h);
            return true;
        }
        return false;
    }
}
