using PdfSharp.Fonts;

namespace Varnik.Cloud.Reports;

/// <summary>
/// Gives PDFsharp one font with Chinese and Latin glyphs, found on the machine: a configured file first,
/// then common system fonts. A collection (.ttc) is cut down to its first face, which is all PDFsharp reads.
/// </summary>
public sealed class ReportFonts : IFontResolver
{
    public const string Family = "VarnikReport";

    private static readonly string[] Candidates =
    [
        // Fonts with both Chinese and Latin glyphs first: PDFsharp draws a whole text in one font.
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "C:\\Windows\\Fonts\\msjh.ttc",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    private static readonly Lock InstallLock = new();
    private static bool s_Installed;
    private readonly byte[] m_Face;

    private ReportFonts(byte[] face) => m_Face = face;

    /// <summary>Installs the resolver once per process; false when no usable font exists.</summary>
    public static bool Install(string configuredPath)
    {
        lock (InstallLock)
        {
            if (s_Installed) return true;
            if (GlobalFontSettings.FontResolver != null) return s_Installed = true;
            foreach (var path in new[] { configuredPath }.Concat(Candidates))
            {
                if (string.IsNullOrEmpty(path) || !File.Exists(path)) continue;
                var face = FirstFace(File.ReadAllBytes(path));
                if (face == null) continue;
                GlobalFontSettings.FontResolver = new ReportFonts(face);
                return s_Installed = true;
            }
            return false;
        }
    }

    public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) => new(Family);

    public byte[]? GetFont(string faceName) => m_Face;

    /// <summary>A standalone font: the bytes as they are, or the first face of a collection rebuilt on its own.</summary>
    internal static byte[]? FirstFace(byte[] data)
    {
        if (data.Length < 12) return null;
        if (!(data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f')) return data;
        var face = (int)U32(data, 12);
        if (face + 12 > data.Length) return null;
        int tables = U16(data, face + 4);
        var headerLength = 12 + 16 * tables;
        if (face + headerLength > data.Length) return null;
        var output = new MemoryStream();
        output.Write(data, face, 12);
        var directory = new byte[16 * tables];
        var bodies = new MemoryStream();
        for (var i = 0; i < tables; i++)
        {
            var rec = face + 12 + 16 * i;
            var offset = (int)U32(data, rec + 8);
            var length = (int)U32(data, rec + 12);
            if (offset < 0 || length < 0 || offset + length > data.Length) return null;
            Array.Copy(data, rec, directory, 16 * i, 8);
            WriteU32(directory, 16 * i + 8, (uint)(headerLength + bodies.Length));
            WriteU32(directory, 16 * i + 12, (uint)length);
            bodies.Write(data, offset, length);
            while (bodies.Length % 4 != 0) bodies.WriteByte(0);
        }
        output.Write(directory);
        bodies.Position = 0;
        bodies.CopyTo(output);
        return output.ToArray();
    }

    private static uint U32(byte[] b, int i) => (uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);
    private static int U16(byte[] b, int i) => b[i] << 8 | b[i + 1];
    private static void WriteU32(byte[] b, int i, uint v)
    {
        b[i] = (byte)(v >> 24); b[i + 1] = (byte)(v >> 16); b[i + 2] = (byte)(v >> 8); b[i + 3] = (byte)v;
    }
}
