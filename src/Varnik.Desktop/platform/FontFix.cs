using Varnik.Client.Core;

namespace Varnik.Desktop.Platform;

/// <summary>
/// The start-up glyph preparation. Fonts whose glyphs are baked up front draw characters missing from the bake
/// broken, so a designer's template of characters is rendered ahead of use. Our font chain renders every glyph
/// the first time it is drawn, from the full font, so there is nothing to prepare: this only says so.
/// </summary>
public static class FontFix
{
    /// <summary>The designer's list of characters, when the app ships one.</summary>
    public const string TemplatePath = "Assets/Font/FontFixTemplate.txt";

    public static void FixBrokenWord()
    {
        string path = Path.Combine(AppContext.BaseDirectory, TemplatePath);
        if (!File.Exists(path))
        {
            Log.Info("字型模板不存在，字元於使用時繪製");
            return;
        }
        int count = File.ReadAllText(path).EnumerateRunes().Count();
        Log.Info($"字型為動態字型，模板 {count} 字於使用時繪製");
    }
}
