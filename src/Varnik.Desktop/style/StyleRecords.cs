using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Varnik.Desktop.Style;

// The designer's entries of the style manager, one of each kind per edition, named by the edition. Pictures are
// read when first asked for, so a build that knows many editions loads only the pictures of the one it runs.

/// <summary>A picture file read once, when it is first needed.</summary>
public sealed class StylePicture(Func<Texture2D?> load)
{
    Texture2D? m_Texture;
    bool m_Loaded;

    public static StylePicture Of(Texture2D? texture) => new(() => texture);

    public Texture2D? Texture
    {
        get
        {
            if (!m_Loaded) { m_Texture = load(); m_Loaded = true; }
            return m_Texture;
        }
    }
}

public sealed class Background(string name, StylePicture picture)
{
    public readonly string name = name;
    public Texture2D? texture => picture.Texture;
}

public sealed class LOGO(string name, StylePicture picture)
{
    public readonly string name = name;
    public Texture2D? sprite => picture.Texture;
}

public sealed class CustomSprite(string name, StylePicture toggleOn, StylePicture toggleOff, StylePicture selected)
{
    public readonly string name = name;
    public Texture2D? toggle_ON => toggleOn.Texture;
    public Texture2D? toggle_OFF => toggleOff.Texture;
    public Texture2D? selectBG => selected.Texture;

    public Texture2D? Get(CustomSpriteType type) => type switch
    {
        CustomSpriteType.toggle_ON => toggle_ON,
        CustomSpriteType.toggle_OFF => toggle_OFF,
        _ => selectBG,
    };
}

public sealed class CustomColor(string name, Color mainTextColor, Color mainSpriteColor)
{
    public readonly string name = name;
    public readonly Color mainTextColor = mainTextColor;
    public readonly Color mainSpriteColor = mainSpriteColor;
}

public enum CustomSpriteType
{
    toggle_ON = 0,
    toggle_OFF = 1,
    selectBG = 2,
}
