using PdfSharp.Fonts;

namespace Varnik.Cloud.Reports;

/// <summary>
/// The fonts PDF reports are drawn with. A configured file comes first, then common system fonts with Chinese
/// glyphs, then Latin ones, and last the font PDFsharp carries with it, so a report never fails for want of a
/// font; what the chosen font cannot draw the report writes differently (<see cref="ReportText"/>). A collection
/// (.ttc) is cut down to its first face, which is all PDFsharp reads. PDFsharp takes one resolver per process, so
/// every face chosen is registered with this one under a family name of its own.
/// </summary>
public sealed class ReportFonts : IFontResolver
{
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

    /// <summary>Where the face came from when no file served: the font inside PDFsharp, Latin letters only.</summary>
    public const string BuiltIn = "built-in";

    /// <summary>A face reports can use: the family name to ask PDFsharp for, its source, and what it can draw.</summary>
    public sealed record Face(string Family, string Source, FontCoverage Coverage);

    private static readonly Lock s_Lock = new();
    private static readonly Dictionary<string, byte[]> s_Faces = new();
    private static readonly Dictionary<string, Face> s_BySource = new();
    private static readonly ReportFonts s_Resolver = new();

    private ReportFonts() { }

    /// <summary>The first usable face: the configured file, then (with <paramref name="searchSystem"/>) the system's, then the built-in one.</summary>
    public static Face Choose(string configuredPath, bool searchSystem)
    {
        IEnumerable<string> paths = [configuredPath];
        if (searchSystem) paths = paths.Concat(Candidates);
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) continue;
            byte[]? face;
            try { face = FirstFace(File.ReadAllBytes(path)); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (face == null) continue;
            var coverage = new FontCoverage(face);
            if (coverage.HasMap) return Register(path, face, coverage);
        }
        var builtIn = PdfSharp.WPFonts.FontDataHelper.SegoeWP;
        return Register(BuiltIn, builtIn, new FontCoverage(builtIn));
    }

    private static Face Register(string source, byte[] bytes, FontCoverage coverage)
    {
        lock (s_Lock)
        {
            if (s_BySource.TryGetValue(source, out var known)) return known;
            if (GlobalFontSettings.FontResolver == null) GlobalFontSettings.FontResolver = s_Resolver;
            else if (GlobalFontSettings.FontResolver != s_Resolver)
                throw new InvalidOperationException("PDFsharp already has another font resolver; reports cannot register their fonts.");
            var face = new Face("VarnikReport" + s_Faces.Count, source, coverage);
            s_Faces[face.Family] = bytes;
            s_BySource[source] = face;
            return face;
        }
    }

    public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic)
    {
        lock (s_Lock) return s_Faces.ContainsKey(familyName) ? new FontResolverInfo(familyName) : null;
    }

    public byte[]? GetFont(string faceName)
    {
        lock (s_Lock) return s_Faces.GetValueOrDefault(faceName);
    }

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
