using StbImageSharp;

namespace Varnik.Desktop.Platform;

/// <summary>
/// Work started before the window opens, on pool threads, so that it overlaps the window's own start:
/// finding and mapping the fonts, and decoding the background and the skin pictures. The main thread collects the results.
/// </summary>
public static class StartupPreload
{
    static Task<(FontChain.Found Found, List<MappedFont> Fonts)>? s_Fonts;

    /// <summary>The soft edge every glyph gets (pixels each way), which the font system's own settings also name.</summary>
    public const int GlyphKernel = 1;
    static readonly Dictionary<string, Task<ImageResult?>> s_Pictures = new();
    static Task<ImageResult?>? s_Skin;

    public static void Begin(IEnumerable<string> picturePaths)
    {
        s_Fonts = Task.Run(() =>
        {
            var found = FontChain.Find();
            return (found, FontChain.Open(found.Files, GlyphKernel, GlyphKernel));
        });
        s_Skin = Task.Run(() => Decode(Toolkit.CompactSkin.OpenPicture));
        foreach (var path in picturePaths.Where(p => !string.IsNullOrEmpty(p)))
            s_Pictures[path] = Task.Run(() => Decode(path));
    }

    /// <summary>The font chain, from the preload when it ran, else found now.</summary>
    public static (FontChain.Found Found, List<MappedFont> Fonts) Fonts()
    {
        if (s_Fonts != null) return s_Fonts.GetAwaiter().GetResult();
        var found = FontChain.Find();
        return (found, FontChain.Open(found.Files, GlyphKernel, GlyphKernel));
    }

    /// <summary>
    /// A decoded picture (RGBA), from the preload when it ran, else decoded now; none when unreadable. The preload
    /// lets go of it once taken: the caller uploads it to a texture, and a full-screen picture is megabytes.
    /// </summary>
    public static ImageResult? Picture(string path) =>
        s_Pictures.Remove(path, out var task) ? task.GetAwaiter().GetResult() : Decode(path);

    /// <summary>Myra's skin picture decoded (RGBA), from the preload when it ran, else decoded now; none when unreadable.</summary>
    public static ImageResult? SkinPicture()
    {
        var task = Interlocked.Exchange(ref s_Skin, null);
        return task != null ? task.GetAwaiter().GetResult() : Decode(Toolkit.CompactSkin.OpenPicture);
    }

    static ImageResult? Decode(string path) => Decode(() => File.OpenRead(path));

    static ImageResult? Decode(Func<Stream> open)
    {
        try
        {
            using var stream = open();
            return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception) { return null; }
    }
}
