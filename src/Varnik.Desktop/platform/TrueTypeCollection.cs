using System.Buffers.Binary;

namespace Varnik.Desktop.Platform;

/// <summary>
/// The font rasteriser reads only a standalone font at offset 0, while most CJK fonts ship as .ttc
/// collections. This copies one face out of a collection into a standalone font file image.
/// </summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : 1;

    /// <summary>The face at <paramref name="index"/> as a standalone font; the input itself when it is not a collection.</summary>
    public static byte[] ExtractFace(byte[] data, int index = 0)
    {
        if (!IsCollection(data)) return data;
        int faces = FaceCount(data);
        if (index < 0 || index >= faces) throw new ArgumentOutOfRangeException(nameof(index), $"the collection has {faces} faces");

        int faceOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index)));
        var src = data.AsSpan();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(src[(faceOffset + 4)..]);
        int headerSize = 12 + 16 * numTables;

        // Lay the tables out one after the other, each aligned to four bytes as the format wants.
        var tables = new (uint Tag, uint Checksum, int Offset, int Length)[numTables];
        int total = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            var rec = src[(faceOffset + 12 + 16 * i)..];
            tables[i] = (BinaryPrimitives.ReadUInt32BigEndian(rec),
                         BinaryPrimitives.ReadUInt32BigEndian(rec[4..]),
                         checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..])),
                         checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..])));
            if (tables[i].Offset + (long)tables[i].Length > data.Length) throw new InvalidDataException("a table lies outside the file");
            total += (tables[i].Length + 3) & ~3;
        }

        var output = new byte[total];
        src.Slice(faceOffset, 12).CopyTo(output);
        int cursor = headerSize;
        for (int i = 0; i < numTables; i++)
        {
            var rec = output.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(rec, tables[i].Tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], tables[i].Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].Length);
            src.Slice(tables[i].Offset, tables[i].Length).CopyTo(output.AsSpan(cursor));
            cursor += (tables[i].Length + 3) & ~3;
        }
        return output;
    }
}
