namespace Varnik.Cloud.Reports;

/// <summary>
/// Which characters a TrueType or OpenType font has glyphs for, read from its character map (the Windows
/// Unicode subtables, format 4 for the basic plane and format 12 for all of them). A report checks its texts
/// against it, so a character the font lacks never reaches the page as an empty box.
/// </summary>
public sealed class FontCoverage
{
    private readonly byte[] m_Font;
    private readonly int m_Format4 = -1, m_Format12 = -1;

    public FontCoverage(byte[] font)
    {
        m_Font = font;
        var cmap = FindTable(font, "cmap");
        if (cmap < 0 || cmap + 4 > font.Length) return;
        int count = U16(cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            if (rec + 8 > font.Length) break;
            int platform = U16(rec), encoding = U16(rec + 2);
            var at = cmap + (int)U32(rec + 4);
            if (at + 2 > font.Length) continue;
            var format = U16(at);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 4 && m_Format4 < 0) m_Format4 = at;
            if (format == 12 && m_Format12 < 0) m_Format12 = at;
        }
    }

    /// <summary>False for a file that is not a font or has no Unicode character map: it covers nothing.</summary>
    public bool HasMap => m_Format4 >= 0 || m_Format12 >= 0;

    public bool Covers(int codePoint)
    {
        try
        {
            if (m_Format12 >= 0) return Format12(codePoint);
            if (m_Format4 >= 0 && codePoint <= 0xFFFF) return Format4(codePoint);
        }
        catch (IndexOutOfRangeException) { }
        return false;
    }

    private bool Format12(int c)
    {
        var groups = (int)U32(m_Format12 + 12);
        for (var i = 0; i < groups; i++)
        {
            var g = m_Format12 + 16 + 12 * i;
            long start = U32(g), end = U32(g + 4);
            if (c < start) return false;
            if (c <= end) return U32(g + 8) + (c - start) != 0;
        }
        return false;
    }

    private bool Format4(int c)
    {
        int segments = U16(m_Format4 + 6) / 2;
        var ends = m_Format4 + 14;
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var offsets = deltas + 2 * segments;
        for (var i = 0; i < segments; i++)
        {
            if (c > U16(ends + 2 * i)) continue;
            int start = U16(starts + 2 * i);
            if (c < start) return false;
            int delta = U16(deltas + 2 * i), offset = U16(offsets + 2 * i);
            if (offset == 0) return ((c + delta) & 0xFFFF) != 0;
            var glyph = U16(offsets + 2 * i + offset + 2 * (c - start));
            return glyph != 0;
        }
        return false;
    }

    private static int FindTable(byte[] font, string tag)
    {
        if (font.Length < 12) return -1;
        int tables = font[4] << 8 | font[5];
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + 16 * i;
            if (rec + 16 > font.Length) return -1;
            if (font[rec] == tag[0] && font[rec + 1] == tag[1] && font[rec + 2] == tag[2] && font[rec + 3] == tag[3])
            {
                var offset = (long)(font[rec + 8] << 24 | font[rec + 9] << 16 | font[rec + 10] << 8 | font[rec + 11]) & 0xFFFFFFFF;
                return offset < font.Length ? (int)offset : -1;
            }
        }
        return -1;
    }

    private int U16(int i) => m_Font[i] << 8 | m_Font[i + 1];
    private long U32(int i) => (long)(m_Font[i] << 24 | m_Font[i + 1] << 16 | m_Font[i + 2] << 8 | m_Font[i + 3]) & 0xFFFFFFFF;
}
