using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// One texture holding moving texts (the marquees' names), each drawn once in white at its size in window
/// pixels: a text that moves is then one quad tinted with its colour wherever it is drawn, not a sprite per
/// glyph at every step. On software OpenGL each small quad costs microseconds, and a screen of marquees drew
/// hundreds of glyphs at every step. A text is drawn into the texture only outside a frame's drawing
/// (<see cref="Ensure"/>); a frame finds it (<see cref="Find"/>) or draws the text as glyphs as before. When the
/// texture is full it starts afresh, and the texts are drawn again as they are asked for.
/// </summary>
public sealed class TextAtlas : IDisposable
{
    public const int Width = 1024, Height = 512;
    /// <summary>Room around a text for glyphs reaching past its measured box (descenders, overhangs).</summary>
    public const int Pad = 2;

    public readonly record struct Entry(Rectangle Source, int Generation);

    readonly record struct Key(string Text, SpriteFontBase Font, float Scale);

    readonly GraphicsDevice m_Device;
    readonly Dictionary<Key, Entry> m_Entries = new();
    RenderTarget2D? m_Texture;
    SpriteBatch? m_Batch;
    int m_ShelfX, m_ShelfY, m_ShelfHeight;

    /// <summary>Counts the fresh starts: an entry of an older generation is gone.</summary>
    public int Generation { get; private set; }

    /// <summary>Raised when the texture starts afresh: whatever drew from it must be drawn again.</summary>
    public event Action? Restarted;

    /// <summary>Texts drawn into the texture since start (a text is drawn again only after a fresh start).</summary>
    public int TextsDrawn { get; private set; }

    public TextAtlas(GraphicsDevice device) => m_Device = device;

    public Texture2D? Texture => m_Texture;

    /// <summary>The text's picture, or null when it is not in the texture (it is then drawn as glyphs).</summary>
    public Entry? Find(string text, SpriteFontBase? font, float scale) =>
        font != null && m_Texture != null && m_Entries.TryGetValue(new Key(text, font, scale), out var e) ? e : null;

    /// <summary>
    /// Draws the text into the texture unless it is there. Call between frames only: it switches the render
    /// target. Null for a text too large for the texture, or when drawing is not possible.
    /// </summary>
    public Entry? Ensure(string text, SpriteFontBase? font, float scale)
    {
        if (font == null || string.IsNullOrEmpty(text) || scale <= 0) return null;
        var key = new Key(text, font, scale);
        if (m_Entries.TryGetValue(key, out var found)) return found;
        var size = font.MeasureString(text) * scale;
        int w = (int)MathF.Ceiling(size.X) + 2 * Pad, h = (int)MathF.Ceiling(Math.Max(size.Y, font.LineHeight * scale)) + 2 * Pad;
        if (w > Width || h > Height) return null;
        if (!Place(w, h, out var slot))
        {
            Restart();
            if (!Place(w, h, out slot)) return null;
        }
        Draw(text, font, scale, slot);
        var entry = new Entry(slot, Generation);
        m_Entries[key] = entry;
        TextsDrawn++;
        return entry;
    }

    bool Place(int w, int h, out Rectangle slot)
    {
        if (m_ShelfX + w > Width)
        {
            m_ShelfY += m_ShelfHeight;
            m_ShelfX = 0;
            m_ShelfHeight = 0;
        }
        if (m_ShelfY + h > Height)
        {
            slot = Rectangle.Empty;
            return false;
        }
        slot = new Rectangle(m_ShelfX, m_ShelfY, w, h);
        m_ShelfX += w;
        m_ShelfHeight = Math.Max(m_ShelfHeight, h);
        return true;
    }

    void Restart()
    {
        m_Entries.Clear();
        m_ShelfX = m_ShelfY = m_ShelfHeight = 0;
        Generation++;
        Log.Info("The moving texts' texture is full: it starts afresh");
        m_Texture?.Dispose();
        m_Texture = null;
        Restarted?.Invoke();
    }

    void Draw(string text, SpriteFontBase font, float scale, Rectangle slot)
    {
        var previous = m_Device.GetRenderTargets();
        var scissor = m_Device.ScissorRectangle;
        var viewport = m_Device.Viewport;
        bool fresh = m_Texture == null;
        m_Texture ??= new RenderTarget2D(m_Device, Width, Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        m_Device.SetRenderTarget(m_Texture);
        var batch = m_Batch ??= new SpriteBatch(m_Device);
        if (fresh) m_Device.Clear(Color.Transparent);
        // Premultiplied white: drawn tinted with the text's colour it blends as the glyphs themselves would.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        font.DrawText(batch, text, new Vector2(slot.X + Pad, slot.Y + Pad), Color.White, scale: new Vector2(scale, scale));
        batch.End();
        m_Device.SetRenderTargets(previous);
        m_Device.Viewport = viewport;
        m_Device.ScissorRectangle = scissor;
    }

    public void Dispose()
    {
        m_Texture?.Dispose();
        m_Batch?.Dispose();
    }
}
