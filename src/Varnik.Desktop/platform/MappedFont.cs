using System.IO.MemoryMappedFiles;
using FontStashSharp.Interfaces;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Varnik.Desktop.Platform;

/// <summary>
/// A font read straight from its file, mapped into memory: only the pages of the glyphs drawn are ever read,
/// where loading it would hold the whole file twice (a CJK face is megabytes). A collection (.ttc) is read at
/// its first face's offset, so no standalone copy of the face is made either.
/// </summary>
public sealed unsafe class MappedFont : IFontSource
{
    readonly MemoryMappedFile m_File;
    readonly MemoryMappedViewAccessor m_View;
    readonly stbtt_fontinfo m_Font = new();
    readonly int m_Ascent, m_Descent, m_LineHeight;
    readonly int m_KernelWidth, m_KernelHeight;
    readonly Dictionary<int, int> m_Kernings = new();

    public string Path { get; }

    /// <summary>Maps <paramref name="path"/>; throws when the file is no font the rasteriser reads.</summary>
    public MappedFont(string path, int kernelWidth, int kernelHeight)
    {
        Path = path;
        (m_KernelWidth, m_KernelHeight) = (kernelWidth, kernelHeight);
        m_File = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        m_View = m_File.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        try
        {
            byte* data = null;
            m_View.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            data += m_View.PointerOffset;
            long length = (long)m_View.SafeMemoryMappedViewHandle.ByteLength - m_View.PointerOffset;
            if (length > int.MaxValue) throw new InvalidDataException("the file is too large for a font");
            int start = TrueTypeCollection.FaceOffset(new ReadOnlySpan<byte>(data, (int)length));
            if (stbtt_InitFont(m_Font, data, start) == 0) throw new InvalidDataException("not a TrueType or OpenType font");
            int ascent, descent, lineGap;
            stbtt_GetFontVMetrics(m_Font, &ascent, &descent, &lineGap);
            (m_Ascent, m_Descent, m_LineHeight) = (ascent, descent, ascent - descent + lineGap);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    float Scale(float size) => stbtt_ScaleForPixelHeight(m_Font, size);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        float scale = Scale(fontSize);
        ascent = (int)(m_Ascent * scale + 0.5f);
        descent = (int)(m_Descent * scale - 0.5f);
        lineHeight = (int)(m_LineHeight * scale + 0.5f);
    }

    public int? GetGlyphId(int codepoint)
    {
        int glyph = stbtt_FindGlyphIndex(m_Font, codepoint);
        return glyph == 0 ? null : glyph;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        float scale = Scale(fontSize);
        int width, bearing, left, top, right, bottom;
        stbtt_GetGlyphHMetrics(m_Font, glyphId, &width, &bearing);
        stbtt_GetGlyphBitmapBox(m_Font, glyphId, scale, scale, &left, &top, &right, &bottom);
        advance = (int)(width * scale + 0.5f);
        (x0, y0, x1, y1) = (left, top, right + m_KernelWidth, bottom + m_KernelHeight);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        float scale = Scale(fontSize);
        fixed (byte* output = &buffer[startIndex])
        {
            stbtt_MakeGlyphBitmap(m_Font, output, outWidth, outHeight, outStride, scale, scale, glyphId);
            // The same soft edge the stock rasteriser gives with these kernel sizes.
            if (m_KernelWidth > 0) stbtt__v_prefilter(output, outWidth, outHeight, outStride, (uint)m_KernelWidth);
            if (m_KernelHeight > 0) stbtt__h_prefilter(output, outWidth, outHeight, outStride, (uint)m_KernelHeight);
        }
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        int key = (previousGlyphId << 16) ^ glyphId;
        if (!m_Kernings.TryGetValue(key, out int kern))
            m_Kernings[key] = kern = stbtt_GetGlyphKernAdvance(m_Font, previousGlyphId, glyphId);
        return (int)(kern * Scale(fontSize));
    }

    public void Dispose()
    {
        m_View.SafeMemoryMappedViewHandle.ReleasePointer();
        m_View.Dispose();
        m_File.Dispose();
    }
}

/// <summary>
/// Hands the font system the mapped fonts it is given by <see cref="Add"/>; the font system only takes fonts
/// as bytes, so each mapped font goes in as a small key of its own.
/// </summary>
public sealed class MappedFontLoader : IFontLoader
{
    readonly Dictionary<byte[], IFontSource> m_Keys = new(ReferenceEqualityComparer.Instance);

    public void Add(FontStashSharp.FontSystem fonts, MappedFont font)
    {
        var key = new byte[1];
        m_Keys[key] = font;
        fonts.AddFont(key);
    }

    public IFontSource Load(byte[] data) =>
        m_Keys.Remove(data, out var font) ? font : throw new ArgumentException("fonts are added through MappedFontLoader.Add");
}
