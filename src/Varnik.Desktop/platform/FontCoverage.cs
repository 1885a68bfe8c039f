/*
 * Parses a font's cmap table into a list of covered code point ranges and answers coverage queries
 * from that list alone. FromBytes finds the face's table directory, then the cmap table, then the
 * best Unicode subtable, and ReadSubtable turns that subtable into ranges. The ranges are sorted
 * once at the end, which Covers needs for its binary search. Missing runs a text through a chain
 * of such objects and collects what no font in it covers. The font bytes are not kept after
 * parsing.
 */
using System.Buffers.Binary;
using System.Text;

namespace Varnik.Desktop.Platform;

/// <summary>
/// Which characters a font has glyphs for, read from its character map. A character the font lacks is
/// drawn as nothing at all, so texts are checked against the fonts before anyone sees the gap.
/// Reads standalone fonts and the first face of a .ttc collection; cmap formats 4 and 12 (and 6, 0).
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// Inclusive code point ranges, filled and then sorted in FromBytes. Adjacent ranges are not
    /// merged, so formats 0 and 6 leave one entry per character.
    /// </summary>
    readonly List<(int First, int Last)> m_ranges = new();

    FontCoverage() { }

    public static FontCoverage FromFile(string path) => FromBytes(File.ReadAllBytes(path));

    public static FontCoverage FromBytes(byte[] font)
    {
        var data = font.AsSpan();
        // A collection's header holds its first face's directory offset at byte 12; a standalone
        // font has its directory at 0.
        int directory = TrueTypeCollection.IsCollection(data) ? checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[12..])) : 0;
        int cmap = FindTable(data, directory, "cmap");
        if (cmap < 0) throw new InvalidDataException("the font has no character map");

        var coverage = new FontCoverage();
        int subtable = PickSubtable(data, cmap);
        if (subtable < 0) throw new InvalidDataException("the font has no Unicode character map");
        coverage.ReadSubtable(data, subtable);
        // Tuples compare by First, then Last, the order Covers searches in.
        coverage.m_ranges.Sort();
        return coverage;
    }

    /// <summary>
    /// Binary search; it relies on the ranges being sorted and not overlapping. An empty list gives
    /// false.
    /// </summary>
    public bool Covers(int codePoint)
    {
        int lo = 0, hi = m_ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var (first, last) = m_ranges[mid];
            if (codePoint < first) hi = mid - 1;
            else if (codePoint > last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The characters of <paramref name="text"/> that none of <paramref name="chain"/> covers (line breaks and controls aside).</summary>
    public static List<int> Missing(string text, IReadOnlyList<FontCoverage> chain)
    {
        var missing = new List<int>();
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            int cp = rune.Value;
            // Contains keeps a repeated character to one entry, in order of first appearance. With
            // an empty chain, every non-control character is reported.
            if (!chain.Any(f => f.Covers(cp)) && !missing.Contains(cp)) missing.Add(cp);
        }
        return missing;
    }

    /// <summary>
    /// Scans the 16-byte directory records for the tag and returns the table offset stored 8 bytes
    /// into the record, or -1. That offset counts from the start of the file even inside a
    /// collection, so the directory position is not added.
    /// </summary>
    static int FindTable(ReadOnlySpan<byte> data, int directory, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(directory + 4)..]);
        uint wanted = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        for (int i = 0; i < count; i++)
        {
            int record = directory + 12 + 16 * i;
            if (BinaryPrimitives.ReadUInt32BigEndian(data[record..]) == wanted)
                return checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]));
        }
        return -1;
    }

    /// <summary>The best Unicode subtable: full repertoire (format 12) before the basic plane (format 4).</summary>
    static int PickSubtable(ReadOnlySpan<byte> data, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
        int best = -1, bestScore = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data[record..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(data[(record + 2)..]);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 4)..]));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
            int score = format switch { 12 => 3, 4 => 2, 6 or 0 => 1, _ => 0 };
            // Strictly greater, so the first of equal scores stays, and a format scored 0 is never
            // picked. With format 4 first and 12 second, the best score goes 2, then 3.
            if (score > bestScore) { best = offset; bestScore = score; }
        }
        return best;
    }

    void ReadSubtable(ReadOnlySpan<byte> data, int at)
    {
        int format = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
        switch (format)
        {
            case 0:
                for (int c = 0; c < 256; c++) if (data[at + 6 + c] != 0) m_ranges.Add((c, c));
                break;
            case 6:
            {
                int first = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 6)..]);
                int n = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 8)..]);
                for (int i = 0; i < n; i++)
                    if (BinaryPrimitives.ReadUInt16BigEndian(data[(at + 10 + 2 * i)..]) != 0) m_ranges.Add((first + i, first + i));
                break;
            }
            case 4:
                ReadFormat4(data, at);
                break;
            case 12:
            {
                long groups = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 12)..]);
                for (long g = 0; g < groups; g++)
                {
                    // The arithmetic is checked, so an absurd group count ends in an exception,
                    // not a wrapped offset.
                    int group = checked(at + 16 + (int)(12 * g));
                    int first = (int)BinaryPrimitives.ReadUInt32BigEndian(data[group..]);
                    int last = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(group + 4)..]);
                    if (BinaryPrimitives.ReadUInt32BigEndian(data[(group + 8)..]) == 0 && first == last) continue;
                    m_ranges.Add((first, last));
                }
                break;
            }
            default:
                // PickSubtable returns only formats 0, 4, 6 and 12; a new format has to be added
                // in both places.
                throw new InvalidDataException($"character map format {format} is not read");
        }
    }

    void ReadFormat4(ReadOnlySpan<byte> data, int at)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 6)..]) / 2;
        // Four parallel arrays of 16-bit values, with 2 padding bytes after the first. For 3
        // segments and at = 0 they start at 14, 22, 28 and 34.
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, rangeOffsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(data[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(data[(starts + 2 * s)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(data[(deltas + 2 * s)..]);
            int rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(data[rangeOffsetAt..]);
            // A segment starting at 0xFFFF is the table's end marker, not a character.
            if (start == 0xFFFF) continue;
            if (rangeOffset == 0)
            {
                // Glyph = code + delta; a code that lands on glyph 0 has no glyph.
                int runStart = -1;
                for (int c = start; c <= end; c++)
                {
                    // The sum wraps at 65536. For codes 65 to 70 with delta -67, code 67 lands on
                    // glyph 0, leaving the ranges 65-66 and 68-70.
                    bool has = ((c + delta) & 0xFFFF) != 0;
                    if (has && runStart < 0) runStart = c;
                    if (!has && runStart >= 0) { m_ranges.Add((runStart, c - 1)); runStart = -1; }
                }
                if (runStart >= 0) m_ranges.Add((runStart, end));
                continue;
            }
            int runFirst = -1;
            for (int c = start; c <= end; c++)
            {
                // The range offset counts from its own position in the file: stored at 34 with
                // value 6, the third code of the segment reads its glyph at 34 + 6 + 4 = 44.
                int glyphAt = rangeOffsetAt + rangeOffset + 2 * (c - start);
                // An entry beyond the end of the data counts as no glyph instead of throwing.
                bool has = glyphAt + 1 < data.Length && BinaryPrimitives.ReadUInt16BigEndian(data[glyphAt..]) != 0;
                if (has && runFirst < 0) runFirst = c;
                if (!has && runFirst >= 0) { m_ranges.Add((runFirst, c - 1)); runFirst = -1; }
            }
            // Closes a run that reaches the segment's last code, which the loop leaves open.
            if (runFirst >= 0) m_ranges.Add((runFirst, end));
        }
    }
}
