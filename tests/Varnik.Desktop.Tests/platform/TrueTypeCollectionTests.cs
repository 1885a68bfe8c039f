using System.Buffers.Binary;
using Varnik.Desktop.Platform;

namespace Varnik.Desktop.Tests.Platform;

/// <summary>
/// The rasteriser reads a mapped font file through whatever offsets the file holds, so a face whose tables do not
/// lie inside the file must be refused before it gets there; a collection's face is found where it starts.
/// </summary>
public sealed class TrueTypeCollectionTests
{
    /// <summary>A face header with one table record at <paramref name="at"/>, in a file of <paramref name="size"/> bytes.</summary>
    static byte[] Font(int size, int at, int tableOffset, int tableLength, bool collection = false)
    {
        var data = new byte[size];
        if (collection)
        {
            "ttcf"u8.CopyTo(data);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 1);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), (uint)at);
        }
        if (at + 28 > size) return data;
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at + 4), 1);
        "glyf"u8.CopyTo(data.AsSpan(at + 12));
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at + 20), (uint)tableOffset);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at + 24), (uint)tableLength);
        return data;
    }

    static byte[] WithTables(byte[] data, ushort tables)
    {
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(4), tables);
        return data;
    }

    public static TheoryData<string, byte[], int?> Cases => new()
    {
        { "a single font", Font(64, 0, 32, 32), 0 },
        { "a collection's first face", Font(96, 16, 48, 48, collection: true), 16 },
        { "a file too short for any header", new byte[8], null },
        { "a table running past the end", Font(64, 0, 32, 33), null },
        { "a table starting past the end", Font(64, 0, 0x7FFFFFF0, 16), null },
        { "a face starting past the end", Font(40, 1000, 0, 0, collection: true), null },
        { "a table directory longer than the file", WithTables(Font(64, 0, 32, 32), 100), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_face_is_found_only_when_its_tables_lie_inside_the_file(string what, byte[] data, int? expected)
    {
        if (expected is int offset)
        {
            Assert.Equal(offset, TrueTypeCollection.FaceOffset(data));
            return;
        }
        var refusal = Record.Exception(() => TrueTypeCollection.FaceOffset(data));
        Assert.True(refusal is InvalidDataException, $"{what}: {refusal?.GetType().Name ?? "accepted"}");
    }
}
