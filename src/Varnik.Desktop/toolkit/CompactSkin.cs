using System.Reflection;
using System.Xml.Linq;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI.Styles;
using StbImageSharp;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Myra's own skin (the pieces its widgets are drawn with), loaded with its picture cut to the rows those pieces
/// use. The stock picture is 1024 × 1024 (4 MB in the renderer) because the rest is room for the glyphs of the
/// skin's own font, which the app never draws: every style gets the app's font chain instead, so the skin's font
/// is not loaded either.
/// </summary>
public static class CompactSkin
{
    const string Prefix = "Myra.Resources.default_ui_skin";

    /// <summary>Myra's skin picture as it ships (decoded ahead of use, before the window opens).</summary>
    public static Stream OpenPicture() => Open(typeof(Stylesheet).Assembly, Prefix + ".png");

    /// <summary>The skin, from its decoded <paramref name="picture"/>; its fonts given by <paramref name="font"/> (pixel size to font).</summary>
    public static Stylesheet Load(GraphicsDevice device, ImageResult? picture, Func<int, SpriteFontBase> font)
    {
        if (picture == null) throw new InvalidDataException("the skin picture cannot be read");
        var assembly = typeof(Stylesheet).Assembly;
        string sheetXml = Read(assembly, Prefix + ".xmms"), atlasXml = Read(assembly, Prefix + ".xmat");

        int rows = Math.Min(picture.Height, UsedRows(XDocument.Parse(atlasXml)));
        var data = new byte[picture.Width * rows * 4];
        Array.Copy(picture.Data, data, data.Length);
        Premultiply(data);
        var texture = new Texture2D(device, picture.Width, rows);
        texture.SetData(data);
        var atlas = TextureRegionAtlas.Load(atlasXml, _ => texture);

        var fonts = new Dictionary<string, SpriteFontBase>();
        foreach (var f in XDocument.Parse(sheetXml).Root?.Element("Fonts")?.Elements() ?? Enumerable.Empty<XElement>())
            if (f.Attribute("Id")?.Value is { } id && int.TryParse(f.Attribute("Size")?.Value, out int size)) fonts[id] = font(size);
        return Stylesheet.LoadFromSource(sheetXml, atlas, fonts);
    }

    /// <summary>The rows of the picture the atlas's pieces reach down to.</summary>
    public static int UsedRows(XDocument atlas)
    {
        int rows = 1;
        foreach (var region in atlas.Descendants())
            if (int.TryParse(region.Attribute("Top")?.Value, out int top) && int.TryParse(region.Attribute("Height")?.Value, out int height))
                rows = Math.Max(rows, top + height);
        return rows;
    }

    /// <summary>Colours times their alpha, as the drawing's blend expects (and as Myra's own loader does).</summary>
    static void Premultiply(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
    }

    static Stream Open(Assembly assembly, string name) =>
        assembly.GetManifestResourceStream(name) ?? throw new InvalidDataException("Myra ships no " + name);

    static string Read(Assembly assembly, string name)
    {
        using var reader = new StreamReader(Open(assembly, name));
        return reader.ReadToEnd();
    }
}
