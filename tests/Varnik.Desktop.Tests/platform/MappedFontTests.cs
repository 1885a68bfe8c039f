/*
 * Checks FontChain on the fonts of the machine it runs on. Find lists the font files, Open maps
 * them, and each font must then turn a character into a glyph, a box and visible pixels. Files
 * that cannot serve as fonts must be dropped without an exception.
 */
using Varnik.Desktop.Platform;

namespace Varnik.Desktop.Tests.Platform;

/// <summary>The fonts of the machine's chain, read from their mapped files (a CJK collection among them), draw glyphs.</summary>
public sealed class MappedFontTests
{
    [Fact]
    public void Every_font_of_the_chain_maps_and_draws_its_glyphs()
    {
        var found = FontChain.Find();
        var fonts = FontChain.Open(found.Files, 1, 1);
        try
        {
            Assert.Equal(found.Files.Count, fonts.Count);
            foreach (var font in fonts)
            {
                // Only the first file has to draw a Chinese character, and only if the chain
                // claims to have one; the rest are tried with "A".
                int codepoint = found.HasChinese && font.Path == found.Files[0] ? '電' : 'A';
                int glyph = Assert.IsType<int>(font.GetGlyphId(codepoint));
                font.GetGlyphMetrics(glyph, 32, out int advance, out int x0, out int y0, out int x1, out int y1);
                Assert.True(advance > 0 && x1 > x0 && y1 > y0, $"{font.Path}: no box for {(char)codepoint}");
                // One byte per pixel with no padding, so the row stride passed below equals the
                // box width.
                var bitmap = new byte[(x1 - x0) * (y1 - y0)];
                font.RasterizeGlyphBitmap(glyph, 32, bitmap, 0, x1 - x0, y1 - y0, x1 - x0);
                // At least one pixel must be more than half covered; an all-blank bitmap fails.
                Assert.Contains(bitmap, b => b > 128);
            }
        }
        finally
        {
            foreach (var font in fonts) font.Dispose();
        }
    }

    [Fact]
    public void A_file_that_is_no_font_is_left_out_of_the_chain()
    {
        string bad = Path.GetTempFileName();
        try
        {
            File.WriteAllText(bad, "not a font, though the name might say so");
            // One path exists but holds plain text, the other does not exist; both must be
            // skipped.
            Assert.Empty(FontChain.Open(new[] { bad, Path.Combine(Path.GetTempPath(), "missing-" + Guid.NewGuid() + ".ttf") }, 1, 1));
        }
        finally { File.Delete(bad); }
    }
}
