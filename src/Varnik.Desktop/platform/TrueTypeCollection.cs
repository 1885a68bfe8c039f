using System.Buffers.Binary;

namespace Varnik.Desktop.Platform;

/// <summary>
/// The layout of a font file as far as reading it safely needs: most CJK fonts ship as .ttc collections, whose
/// faces start further into the file, and the rasteriser trusts every offset it reads, so a face's tables are
/// checked to lie inside the file before it is handed over.
/// </summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : 1;

    /// <summary>
    /// Where the face at <paramref name="index"/> starts (0 for a single font), once its table directory and
    /// every table it names lie inside the file.
    /// </summary>
    public static int FaceOffset(ReadOnlySpan<byte> data, int index = 0)
    {
        if (data.Length < 12) throw new InvalidDataException("the file is too short for a font");
        int faces = FaceCount(data);
        if (index < 0 || index >= faces) throw new ArgumentOutOfRangeException(nameof(index), $"the collection has {faces} faces");
        long face = IsCollection(data) ? ReadOffset(data, 12 + 4L * index) : 0;
        if (face + 12 > data.Length) throw new InvalidDataException("the face lies outside the file");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(int)(face + 4)..]);
        if (face + 12 + 16L * numTables > data.Length) throw new InvalidDataException("the table directory lies outside the file");
        for (int i = 0; i < numTables; i++)
        {
            long record = face + 12 + 16L * i;
            if (ReadOffset(data, record + 8) + ReadOffset(data, record + 12) > data.Length)
                throw new InvalidDataException("a table lies outside the file");
        }
        return (int)face;
    }

    static long ReadOffset(ReadOnlySpan<byte> data, long at)
    {
        if (at + 4 > data.Length) throw new InvalidDataException("the font header lies outside the file");
        return BinaryPrimitives.ReadUInt32BigEndian(data[(int)at..]);
    }
}
