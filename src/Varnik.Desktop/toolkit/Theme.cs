using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI.Styles;
using Varnik.Client.Core;
using Varnik.Desktop.Platform;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// The look of the app: one font chain everywhere, the dark palette, the edition's main colour, and the
/// named text and button styles the layouts refer to. Sizes are in reference units (the window is 1920 high).
/// </summary>
public static class Theme
{
    public static readonly Color Background = new(0x0F, 0x1A, 0x2B);
    public static readonly Color Surface = new(0x1A, 0x28, 0x3E);
    public static readonly Color SurfaceRaised = new(0x24, 0x36, 0x52);
    public static readonly Color SurfacePressed = new(0x2E, 0x45, 0x68);
    public static readonly Color Text = new(0xEC, 0xF1, 0xF7);
    public static readonly Color TextDim = new(0x9A, 0xA8, 0xB8);
    public static readonly Color Line = new(0x33, 0x47, 0x63);
    public static Color Main { get; private set; } = new(0x2E, 0x8B, 0xFF);

    /// <summary>Text style names and their sizes, for markup (StyleName="title").</summary>
    public static readonly IReadOnlyDictionary<string, int> TextSizes = new Dictionary<string, int>
    {
        ["default"] = 46, ["small"] = 38, ["caption"] = 34, ["title"] = 58, ["big"] = 76, ["huge"] = 110,
    };

    public static FontSystem? Fonts { get; private set; }
    public static bool HasChinese { get; private set; }

    public static SpriteFontBase Font(int size) => Fonts!.GetFont(size);

    /// <summary>Loads the font chain and installs the styles; call once after the graphics device exists.</summary>
    public static void Install(EditionStyle style)
    {
        if (TryParseColor(style.MainColor, out var main)) Main = main;
        var (found, mapped) = StartupPreload.Fonts();
        HasChinese = found.HasChinese;
        if (!found.HasChinese)
            Log.Error("No Chinese font found: Chinese text will not show. Install one, for example: apt-get install fonts-wqy-microhei");
        // Atlas pages of 512 (1 MB each) instead of the stock 1024 (4 MB): one screen's glyphs fill a fraction of a
        // page, and a page more is made only when one fills.
        var loader = new MappedFontLoader();
        var fonts = new FontSystem(new FontSystemSettings
        {
            FontResolutionFactor = 1, KernelWidth = StartupPreload.GlyphKernel, KernelHeight = StartupPreload.GlyphKernel,
            TextureWidth = 512, TextureHeight = 512, FontLoader = loader,
        });
        foreach (var font in mapped) loader.Add(fonts, font);
        Fonts = fonts;
        Log.Info("Fonts: " + string.Join(", ", found.Files.Select(Path.GetFileName)));

        try { Stylesheet.Current = CompactSkin.Load(Myra.MyraEnvironment.GraphicsDevice, StartupPreload.SkinPicture(), size => Font(size)); }
        catch (Exception e) { Log.Warning("Myra's skin is loaded whole: " + e.Message); }
        var sheet = Stylesheet.Current;
        var body = Font(TextSizes["default"]);
        foreach (var key in sheet.Fonts.Keys.ToList()) sheet.Fonts[key] = body;

        ApplyLabel(sheet.LabelStyle, TextSizes["default"], Text);
        foreach (var (name, size) in TextSizes)
            sheet.LabelStyles[name] = MakeLabel(size, name is "small" or "caption" ? TextDim : Text);
        sheet.LabelStyles["dim"] = MakeLabel(TextSizes["default"], TextDim);
        sheet.LabelStyles["accent"] = MakeLabel(TextSizes["default"], Main);
        sheet.LabelStyles["error"] = MakeLabel(TextSizes["small"], new Color(0xFF, 0x6B, 0x6B));
        // A count on a coloured chip (the alerts badge): caption-sized, white, since a style's colour wins over markup's.
        sheet.LabelStyles["badge"] = MakeLabel(TextSizes["caption"], Color.White);

        StyleButton(sheet.ButtonStyle, Surface, SurfaceRaised, SurfacePressed);
        sheet.ButtonStyles["primary"] = StyleButton(new ButtonStyle(), Main, Lighten(Main, 0.12f), Lighten(Main, -0.15f));
        // Colours are premultiplied: a faint white is White * alpha, never (255, 255, 255, alpha), which draws white.
        sheet.ButtonStyles["flat"] = StyleButton(new ButtonStyle(), Color.Transparent, Color.White * (20 / 255f), Color.White * (40 / 255f));
        sheet.ButtonStyles["row"] = StyleButton(new ButtonStyle(), Surface, SurfaceRaised, SurfacePressed);

        StyleTextBox(sheet.TextBoxStyle);
        foreach (var tb in sheet.TextBoxStyles.Values) StyleTextBox(tb);
        StyleDropdowns(sheet);
    }

    /// <summary>
    /// A drop-down's field and its open list: Myra's own list is a grey panel with a cyan selection, which reads
    /// as a foreign window over the dark screens. Every combo style, and the list styles of list views, get the
    /// theme's surfaces and the main colour.
    /// </summary>
    static void StyleDropdowns(Stylesheet sheet)
    {
        foreach (var combo in sheet.ComboBoxStyles.Values.Append(sheet.ComboBoxStyle))
        {
            if (combo == null) continue;
            combo.Background = new SolidBrush(Surface);
            combo.OverBackground = new SolidBrush(SurfaceRaised);
            combo.PressedBackground = new SolidBrush(SurfacePressed);
            if (combo.ListBoxStyle != null) StyleList(combo.ListBoxStyle);
        }
        foreach (var list in sheet.ListBoxStyles.Values.Append(sheet.ListBoxStyle))
            if (list != null) StyleList(list);
    }

    static void StyleList(ListBoxStyle list)
    {
        list.Background = new SolidBrush(SurfaceRaised);
        if (list.ListItemStyle is { } item)
        {
            item.OverBackground = new SolidBrush(SurfacePressed);
            item.PressedBackground = new SolidBrush(Main * 0.55f);
        }
    }

    /// <summary>
    /// Applies the named styles of a widget tree. Myra applies a style name only to its own widget classes
    /// loaded from markup, not to our derived widgets nor to widgets made in code, so screens and list rows
    /// pass through here once they are built.
    /// </summary>
    public static void ApplyStyles(Myra.Graphics2D.UI.Widget root)
    {
        var sheet = Stylesheet.Current;
        foreach (var w in Widgets.All(root))
        {
            string? name = w.StyleName;
            if (string.IsNullOrEmpty(name)) continue;
            // A style carries sizes too; the sizes the layout gave win over the style's.
            var (width, height, minW, minH, maxW, maxH, margin, padding) = (w.Width, w.Height, w.MinWidth, w.MinHeight, w.MaxWidth, w.MaxHeight, w.Margin, w.Padding);
            switch (w)
            {
                case Myra.Graphics2D.UI.Label label when sheet.LabelStyles.TryGetValue(name, out var ls):
                    label.ApplyLabelStyle(ls);
                    break;
                case Myra.Graphics2D.UI.ButtonBase2 button when sheet.ButtonStyles.TryGetValue(name, out var bs):
                    button.ApplyButtonStyle(bs);
                    break;
                case Myra.Graphics2D.UI.TextBox box when sheet.TextBoxStyles.TryGetValue(name, out var ts):
                    box.ApplyTextBoxStyle(ts);
                    break;
            }
            (w.Width, w.Height, w.MinWidth, w.MinHeight, w.MaxWidth, w.MaxHeight) = (width, height, minW, minH, maxW, maxH);
            if (margin != default) w.Margin = margin;
            if (padding != default) w.Padding = padding;
        }
    }

    static LabelStyle MakeLabel(int size, Color color)
    {
        var s = new LabelStyle();
        ApplyLabel(s, size, color);
        return s;
    }

    static void ApplyLabel(LabelStyle s, int size, Color color)
    {
        s.Font = Font(size);
        s.TextColor = color;
        s.DisabledTextColor = color * 0.4f;
    }

    static ButtonStyle StyleButton(ButtonStyle s, Color normal, Color over, Color pressed)
    {
        s.Background = new SolidBrush(normal);
        s.OverBackground = new SolidBrush(over);
        s.PressedBackground = new SolidBrush(pressed);
        s.DisabledBackground = new SolidBrush(normal * 0.35f);
        s.Padding = new Thickness(24, 12);
        return s;
    }

    static void StyleTextBox(TextBoxStyle s)
    {
        s.Font = Font(TextSizes["default"]);
        s.TextColor = Text;
        s.Background = new SolidBrush(Surface);
        s.FocusedBackground = new SolidBrush(SurfaceRaised);
        // Many dialog boxes are drawn in the same surface colour as a text box: the outline keeps the field
        // visible there before it has the focus, and marks the focused one in the main colour.
        s.Border = new SolidBrush(Line);
        s.FocusedBorder = new SolidBrush(Main);
        s.BorderThickness = new Thickness(2);
        s.Padding = new Thickness(24, 18);
        s.Selection = new SolidBrush(Main * 0.5f);
    }

    /// <summary>The text colour that reads best on an opaque <paramref name="background"/>: the dark background's or white.</summary>
    public static Color TextOn(Color background)
    {
        double l = Luminance(background);
        double onDark = (l + 0.05) / (Luminance(Background) + 0.05);
        double onWhite = 1.05 / (l + 0.05);
        return onDark > onWhite ? Background : Color.White;
    }

    /// <summary>Relative luminance of an opaque colour, as contrast ratios are defined on it.</summary>
    public static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    public static Color Lighten(Color c, float amount)
    {
        float k = amount >= 0 ? amount : 0;
        float d = amount < 0 ? 1 + amount : 1;
        return new Color((int)((c.R + (255 - c.R) * k) * d), (int)((c.G + (255 - c.G) * k) * d), (int)((c.B + (255 - c.B) * k) * d), c.A);
    }

    public static bool TryParseColor(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text) || text[0] != '#' || (text.Length != 7 && text.Length != 9)) return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
        color = text.Length == 7
            ? new Color((int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255)
            : new Color((int)(v >> 24) & 255, (int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255);
        return true;
    }

    /// <summary>Spinner frames: a ring of dots with a bright head that moves one step per frame.</summary>
    public static List<IImage> MakeSpinnerFrames(GraphicsDevice device, int size = 120, int dots = 12)
    {
        var frames = new List<IImage>();
        for (int f = 0; f < dots; f++)
        {
            var pixels = new Color[size * size];
            float c = size / 2f, ring = size * 0.36f, r = size * 0.075f;
            for (int d = 0; d < dots; d++)
            {
                double angle = Math.PI * 2 * d / dots - Math.PI / 2;
                float cx = c + ring * (float)Math.Cos(angle), cy = c + ring * (float)Math.Sin(angle);
                int age = (f - d + dots) % dots;
                float alpha = Math.Max(0.15f, 1f - age / (float)dots);
                for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
                    for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                    {
                        if (x < 0 || y < 0 || x >= size || y >= size) continue;
                        float dist = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                        float cover = Math.Clamp(r + 0.5f - dist, 0, 1) * alpha;
                        if (cover <= 0) continue;
                        pixels[y * size + x] = Color.White * cover;
                    }
            }
            var tex = new Texture2D(device, size, size);
            tex.SetData(pixels);
            frames.Add(new TextureRegion(tex));
        }
        return frames;
    }
}
