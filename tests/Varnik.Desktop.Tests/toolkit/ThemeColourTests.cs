/*
 * Checks colours as the running app holds them: those of the installed stylesheet, of widgets
 * built in code and of the job tags. ThemeColourTests gathers colours with a label each and hands
 * them to AssertPremultiplied, which names all offenders in one failure. JobTagContrastTests binds
 * a row to a job and compares its text with its chip by luminance. Every test first asserts that
 * the shared app's Game is there, before it reads a style or builds a widget.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI.Styles;

namespace Varnik.Desktop.Tests.Toolkit;

/// <summary>
/// The sprite batch draws premultiplied colours: a see-through colour whose channels exceed its alpha
/// ((255, 255, 255, 20) for a faint white) draws as a bright, nearly solid one.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class ThemeColourTests(AppFixture app)
{
    [Fact]
    public void Every_colour_of_the_installed_styles_is_premultiplied()
    {
        Assert.NotNull(app.Game);
        var sheet = Stylesheet.Current;
        var colours = new List<(string Where, Color Colour)>();
        // Takes any object because a style's brush may be missing or of another kind; only a solid
        // brush has a single colour to check, the others are passed over.
        void Brush(string where, object? brush)
        {
            if (brush is SolidBrush solid) colours.Add((where, solid.Color));
        }
        // The default style sits in its own property, so it is appended under a made-up name that
        // then appears in a failure message.
        foreach (var (name, style) in sheet.ButtonStyles.Append(new("(default)", sheet.ButtonStyle)))
        {
            Brush("button " + name, style.Background);
            Brush("button " + name + " over", style.OverBackground);
            Brush("button " + name + " pressed", style.PressedBackground);
            Brush("button " + name + " disabled", style.DisabledBackground);
        }
        foreach (var (name, style) in sheet.TextBoxStyles.Append(new("(default)", sheet.TextBoxStyle)))
        {
            Brush("text box " + name, style.Background);
            Brush("text box " + name + " focused", style.FocusedBackground);
            Brush("text box " + name + " selection", style.Selection);
        }
        foreach (var (name, style) in sheet.LabelStyles.Append(new("(default)", sheet.LabelStyle)))
        {
            colours.Add(("label " + name, style.TextColor));
            if (style.DisabledTextColor is Color disabled) colours.Add(("label " + name + " disabled", disabled));
        }

        foreach (var (name, style) in sheet.ComboBoxStyles.Append(new("(default)", sheet.ComboBoxStyle)))
        {
            Brush("drop-down " + name, style.Background);
            // A style without a list or item style yields null here, which Brush ignores.
            Brush("drop-down " + name + " list", style.ListBoxStyle?.Background);
            Brush("drop-down " + name + " list over", style.ListBoxStyle?.ListItemStyle?.OverBackground);
            Brush("drop-down " + name + " list chosen", style.ListBoxStyle?.ListItemStyle?.PressedBackground);
        }

        // Keeps the check from passing on too little: without this entry a missing style, or a
        // brush that is no longer solid, would simply drop out of the list.
        Assert.Contains(colours, c => c.Where == "button flat over");
        AssertPremultiplied(colours);
    }

    [Fact]
    public void An_open_drop_down_list_is_drawn_on_the_theme_surface_not_the_toolkit_grey()
    {
        Assert.NotNull(app.Game);
        var combo = new Myra.Graphics2D.UI.ComboView();
        combo.Widgets.Add(new Myra.Graphics2D.UI.Label { Text = "A" });
        // The list a drop-down opens is its own, private to the toolkit until it opens.
        var list = (Myra.Graphics2D.UI.ListView)typeof(Myra.Graphics2D.UI.ComboView)
            .GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            .Single(f => f.FieldType == typeof(Myra.Graphics2D.UI.ListView)).GetValue(combo)!;
        // The field is found by its type, so Single throws if ComboView holds no ListView field or
        // more than one.
        Assert.Equal(Varnik.Desktop.Toolkit.Theme.SurfaceRaised, Assert.IsType<SolidBrush>(list.Background).Color);
    }

    [Fact]
    public void The_see_through_marks_of_list_rows_made_in_code_are_premultiplied()
    {
        Assert.NotNull(app.Game);
        var pending = new Varnik.Desktop.UI.Jobs.PendingItem(null!);
        var colours = new List<(string Where, Color Colour)>();
        foreach (var w in Varnik.Desktop.Toolkit.Widgets.All(pending.Root))
            if (w.Background is SolidBrush solid) colours.Add((w.GetType().Name + " " + w.Id, solid.Color));

        var mark = Assert.IsType<SolidBrush>(pending.CreateTimeBG.Background).Color;
        // At 255 no channel could exceed the alpha and at 0 nothing would show, so this range
        // makes sure the row really has a see-through mark to judge.
        Assert.InRange(mark.A, 1, 254);
        AssertPremultiplied(colours);
    }

    static void AssertPremultiplied(List<(string Where, Color Colour)> colours)
    {
        // A premultiplied channel is at most the alpha: (20, 20, 20, 20) passes, (255, 255, 255,
        // 20) does not. An opaque colour can never fail.
        var wrong = colours.Where(c => c.Colour.R > c.Colour.A || c.Colour.G > c.Colour.A || c.Colour.B > c.Colour.A).ToList();
        Assert.True(wrong.Count == 0, "not premultiplied: " + string.Join(", ", wrong.Select(c => c.Where + " " + c.Colour)));
    }
}

/// <summary>Job tags are read at a glance in plant rooms: their names must stand out from their chips.</summary>
[Collection(AppCollection.Name)]
public sealed class JobTagContrastTests(AppFixture app)
{
    /// <summary>
    /// Relative luminance of an sRGB colour, from 0 for black to 1 for white: each channel is made
    /// linear, then weighted by how bright the eye sees it.
    /// </summary>
    static double Luminance(Color c)
    {
        // Near-black values take the straight part of the curve: byte 10 is 0.039 and is divided
        // by 12.92, giving 0.003, while byte 11 is 0.043 and takes the power.
        static double Channel(byte v) => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    [Theory]
    [InlineData("maintain")]
    [InlineData("preRepair")]
    [InlineData("repair")]
    public void A_job_tag_name_has_at_least_the_contrast_of_body_text_on_its_chip(string type)
    {
        Assert.NotNull(app.Game);
        var row = new Varnik.Desktop.UI.Jobs.CompleteItem(null!);
        row.onUpdateItem(new[] { new Varnik.Client.Api.APIResult.JobData { id = "J1", type = type } }, 0);

        var chip = Assert.IsType<SolidBrush>(row.TegBG.Background).Color;
        var text = row.TagText.TextColor;
        // Luminance ignores alpha, so the ratio below only means something on an opaque chip.
        Assert.Equal(255, chip.A);
        double a = Luminance(chip), b = Luminance(text);
        // Lighter over darker, so the order of the two does not matter. The 0.05 keeps the divisor
        // above zero and bounds the ratio between 1 and 1.05 / 0.05 = 21; 4.5 is the WCAG AA
        // minimum for body text.
        double contrast = (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
        Assert.True(contrast >= 4.5, $"{type}: {text} on {chip} has contrast {contrast:0.00}");
    }
}
