/*
 * Checks that the installed fonts can draw the packaged texts, and that the coverage test itself
 * can tell present from absent characters. FontChain.Find supplies the font files, and
 * FontCoverage reads which characters each one holds.
 */
using Varnik.Desktop.Platform;

namespace Varnik.Desktop.Tests.Localization;

/// <summary>A character missing from the fonts is drawn as nothing: every text of the tables must be covered.</summary>
public class FontCoverageTests
{
    [Fact]
    public void Every_character_of_every_text_is_in_the_font_chain()
    {
        var found = FontChain.Find();
        Assert.True(found.HasChinese, "No font with Traditional and Simplified Chinese is installed (scripts/setup.sh installs one).");
        var chain = found.Files.Select(FontCoverage.FromFile).ToList();

        // Keyed by code point, so each missing character is reported once, in order, with the
        // first language and key that use it.
        var missing = new SortedDictionary<int, string>();
        foreach (var (lang, table) in PackagedTable.Static)
            foreach (var (key, text) in table)
                foreach (int cp in FontCoverage.Missing(text, chain))
                    missing.TryAdd(cp, $"{lang} {key}");
        Assert.True(missing.Count == 0, "Characters no font draws: " +
            string.Join(", ", missing.Select(m => $"U+{m.Key:X4} '{char.ConvertFromUtf32(m.Key)}' in {m.Value}")));
    }

    [Fact]
    public void The_character_map_tells_covered_from_missing_characters()
    {
        var found = FontChain.Find();
        Assert.NotEmpty(found.Files);
        var font = FontCoverage.FromFile(found.Files[0]);
        Assert.True(font.Covers('A'));
        // Only the first file is examined, so a font with Chinese has to lead the chain whenever
        // HasChinese is true.
        if (found.HasChinese)
        {
            Assert.True(font.Covers('設'));   // Traditional
            Assert.True(font.Covers('设'));   // Simplified
        }
        Assert.False(font.Covers(0x10FFFD));  // a private-use plane character no font carries
    }
}
