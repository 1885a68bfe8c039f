using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop;

/// <summary>
/// Marquee steps drawn without the widget tree. A frame in which nothing but marquees moved draws, for each
/// moving strip, what lies under its text (kept once per strip) and its text (one quad of the shared
/// <see cref="TextAtlas"/> each for the text and its copy) straight into the window's back buffer, and shows the
/// union of the strips in one copy. What a strip shows behind its text is taken once, in a frame drawn the usual
/// way, by drawing the strip's area again with its texts left out; it holds until anything else is drawn there
/// (a whole frame, an area that meets it). The kept picture of the window is brought up to date with the
/// strips before it is used again. A strip with anything drawn over it (a header over a half-scrolled row)
/// is always drawn the usual way.
/// </summary>
public sealed class MarqueeFrames : IDisposable
{
    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_visible")]
    static extern ref bool VisibleFlag(Widget widget);

    sealed class Strip
    {
        /// <summary>Known since the last change around it: drawn from the kept background, or not at all when hidden.</summary>
        public bool Valid;
        /// <summary>Nothing of it can be seen (under an opaque screen, or clipped away).</summary>
        public bool Hidden;
        /// <summary>Checked since the last change and found unfit (something is drawn over it).</summary>
        public bool Unfit;
        public Rectangle Clip;
        public Rectangle Background;
        /// <summary>Drawn on screen by a marquee step and not yet into the kept picture.</summary>
        public bool OnlyOnScreen;
    }

    /// <summary>Room for the backgrounds of every strip on a screen.</summary>
    const int BackgroundsWidth = 1024, BackgroundsHeight = 512;

    readonly GraphicsDevice m_Device;
    readonly TextAtlas m_Atlas;
    readonly Dictionary<TextPro, Strip> m_Strips = new(ReferenceEqualityComparer.Instance);
    readonly List<TextPro> m_Taken = new();
    /// <summary>Other widgets whose changes cannot be seen (under an opaque screen): their requests are dropped here too.</summary>
    readonly HashSet<Widget> m_Unseen = new(ReferenceEqualityComparer.Instance);
    RenderTarget2D? m_Backgrounds;
    SpriteBatch? m_Batch;
    int m_ShelfX, m_ShelfY, m_ShelfHeight;
    bool m_AnyOnlyOnScreen;

    /// <summary>Marquee steps drawn without the widget tree, and the strip backgrounds taken, since start.</summary>
    public int Frames { get; private set; }
    public int BackgroundsTaken { get; private set; }

    public MarqueeFrames(GraphicsDevice device, TextAtlas atlas)
    {
        m_Device = device;
        m_Atlas = atlas;
        // Whatever drew from the atlas draws again, the usual way, until its texts are back.
        atlas.Restarted += InvalidateAll;
    }

    /// <summary>
    /// True when every request since the last frame is the step of a marquee whose strip is known: the next
    /// frame is then <see cref="Draw"/>, and the requests are taken.
    /// </summary>
    public bool TryTake(RedrawAreas areas, IEnumerable<Widget> roots)
    {
        // A modal dialog's darkening is drawn over everything before it, by no widget the strips could know of.
        if (areas.HasLeft || areas.Requested.Count == 0 || Myra.MyraEnvironment.EnableModalDarkening) return false;
        // A screen or dialog came or went without asking for a whole frame: what covers the strips is not known.
        if (LayerPrint(roots) != m_LayerPrint)
        {
            InvalidateAll();
            return false;
        }
        foreach (var w in areas.Requested)
        {
            if (m_Unseen.Contains(w)) continue;
            if (w is not TextPro t || !m_Strips.TryGetValue(t, out var s) || !s.Valid || (!s.Hidden && !HasPictures(t))) return false;
        }
        m_Taken.Clear();
        foreach (var w in areas.Requested)
            if (w is TextPro t) m_Taken.Add(t);
        areas.Clear();
        return true;
    }

    int m_LayerPrint;

    /// <summary>The layers near the top of the tree (the window's canvases, the screens and dialogs on them), and whether each shows.</summary>
    static int LayerPrint(IEnumerable<Widget> roots)
    {
        var hash = new HashCode();
        foreach (var root in roots)
        {
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(root));
            hash.Add(root.Visible);
            foreach (var layer in Toolkit.Widgets.Children(root))
            {
                hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(layer));
                hash.Add(layer.Visible);
                foreach (var top in Toolkit.Widgets.Children(layer))
                {
                    hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(top));
                    hash.Add(top.Visible);
                }
            }
        }
        return hash.ToHashCode();
    }

    /// <summary>After <see cref="TryTake"/>: whether any taken strip can be seen (else no frame is needed).</summary>
    public bool AnyTakenShown
    {
        get
        {
            foreach (var t in m_Taken)
                if (!m_Strips[t].Hidden) return true;
            return false;
        }
    }

    /// <summary>
    /// The strip's texts can be drawn from the atlas: its text was drawn from there (which tells where, and its copy
    /// lies beside it in the same area), and every shown text has its picture.
    /// </summary>
    static bool HasPictures(TextPro t)
    {
        var text = (MarqueeLabel)t.ScrollingMsg;
        if (text.DrawnScale <= 0) return false;
        foreach (var label in t.MovingTexts)
            if (label.Visible && label.Picture(text.DrawnScale) == null) return false;
        return true;
    }

    /// <summary>
    /// Draws the taken strips into the current render target (the back buffer) and has the window show their
    /// union. False when the window cannot show a part of its back buffer (the caller then draws the usual way).
    /// </summary>
    public bool Draw(Platform.GlxAreaPresenter presenter, int windowHeight)
    {
        var union = Rectangle.Empty;
        long pixels = 0;
        m_Shown.Clear();
        foreach (var t in m_Taken)
        {
            var s = m_Strips[t];
            if (s.Hidden) continue;
            union = union.IsEmpty ? s.Clip : Rectangle.Union(union, s.Clip);
            pixels += (long)s.Clip.Width * s.Clip.Height;
            m_Shown.Add(s.Clip);
            s.OnlyOnScreen = true;
        }
        if (union.IsEmpty) return true;
        DrawStrips(m_Taken, onlyStale: false);
        m_AnyOnlyOnScreen = true;
        m_Taken.Clear();
        Frames++;
        // One copy of the union, unless it is mostly rows that did not change (strips spread over a list): every
        // pixel shown is sent to the display, so then each strip is shown by itself.
        if ((long)union.Width * union.Height <= 2 * pixels)
        {
            m_Shown.Clear();
            m_Shown.Add(union);
        }
        return presenter.Present(m_Shown, windowHeight);
    }

    readonly List<Rectangle> m_Shown = new();

    /// <summary>Backgrounds first (one texture), then the texts (the atlas): two draw calls for any number of strips.</summary>
    void DrawStrips(IEnumerable<TextPro> strips, bool onlyStale)
    {
        var batch = m_Batch ??= new SpriteBatch(m_Device);
        if (m_Backgrounds == null || m_Atlas.Texture is not { } texts) return;
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var t in strips)
        {
            var s = m_Strips[t];
            if (s.Hidden || !s.Valid || (onlyStale && !s.OnlyOnScreen)) continue;
            batch.Draw(m_Backgrounds, s.Clip, s.Background, Color.White);
        }
        batch.End();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var t in strips)
        {
            var s = m_Strips[t];
            if (s.Hidden || !s.Valid || (onlyStale && !s.OnlyOnScreen)) continue;
            var text = (MarqueeLabel)t.ScrollingMsg;
            foreach (var label in t.MovingTexts) DrawText(batch, texts, label, text, s.Clip);
        }
        batch.End();
    }

    /// <summary>Draws one text of a strip where <paramref name="placed"/>, the strip's text, was last drawn from (the copy moves beside it).</summary>
    static void DrawText(SpriteBatch batch, Texture2D texts, MarqueeLabel label, MarqueeLabel placed, Rectangle clip)
    {
        if (!label.Visible || label.Picture(placed.DrawnScale) is not { } entry) return;
        var at = label.PicturePixel(placed.DrawnOrigin, placed.DrawnScale);
        var dest = new Rectangle(at.X, at.Y, entry.Source.Width, entry.Source.Height);
        var cut = Rectangle.Intersect(dest, clip);
        if (cut.Width <= 0 || cut.Height <= 0) return;
        var source = new Rectangle(entry.Source.X + cut.X - dest.X, entry.Source.Y + cut.Y - dest.Y, cut.Width, cut.Height);
        batch.Draw(texts, cut, source, label.CurrentColor * placed.DrawnOpacity);
    }

    /// <summary>Draws the strips that only the screen shows into <paramref name="picture"/> (the kept picture), at their current step.</summary>
    public void BringUpToDate(RenderTarget2D? picture)
    {
        if (!m_AnyOnlyOnScreen || picture == null) return;
        m_AnyOnlyOnScreen = false;
        var previous = m_Device.GetRenderTargets();
        m_Device.SetRenderTarget(picture);
        DrawStrips(m_Strips.Keys, onlyStale: true);
        m_Device.SetRenderTargets(previous);
        foreach (var s in m_Strips.Values) s.OnlyOnScreen = false;
    }

    /// <summary>A whole frame: anything may have moved or changed under any strip.</summary>
    public void InvalidateAll()
    {
        m_Strips.Clear();
        m_Unseen.Clear();
        m_Taken.Clear();
        m_AnyOnlyOnScreen = false;
    }

    /// <summary>
    /// An update's requests as the area frame takes them: strips under an opaque screen are known to be hidden,
    /// and strips that anything else drew over are to be taken again.
    /// </summary>
    public void NoteTaken(IReadOnlyList<(Widget? Widget, Rectangle Rect, bool Covered)> taken, IEnumerable<Widget> roots)
    {
        m_LayerPrint = LayerPrint(roots);
        foreach (var (w, rect, covered) in taken)
        {
            if (w is TextPro t)
            {
                if (covered) m_Strips[t] = new Strip { Valid = true, Hidden = true };
                continue;
            }
            // A change nobody can see changes nothing under the strips either.
            if (covered && w != null)
            {
                m_Unseen.Add(w);
                continue;
            }
            foreach (var (strip, s) in m_Strips)
                if (!s.Valid || s.Hidden || s.Clip.Intersects(rect)) s.Valid = s.Unfit = false;
        }
        // Strips left unknown are dropped, so the list holds only what is on screen now.
        foreach (var dead in m_Strips.Where(p => !p.Value.Valid && !p.Value.Unfit).Select(p => p.Key).ToList()) m_Strips.Remove(dead);
    }

    /// <summary>Before an area frame's passes: the strips that asked note afresh where the passes clip them.</summary>
    public static void BeforePasses(IReadOnlyList<(Widget? Widget, Rectangle Rect, bool Covered)> taken)
    {
        foreach (var (w, _, _) in taken)
            if (w is TextPro t) t.ForgetDrawnClip();
    }

    /// <summary>
    /// After an area frame drew its areas into <paramref name="picture"/> (the current render target): takes the
    /// background of each strip that asked for its area and is not known yet. <paramref name="pass"/> draws the
    /// widget tree inside one area, as the frame's own passes do.
    /// </summary>
    public void TakeBackgrounds(IReadOnlyList<(Widget? Widget, Rectangle Rect, bool Covered)> taken, RenderTarget2D picture,
        AreaCulling culling, Rectangle window, Action<Rectangle> pass)
    {
        foreach (var (w, _, covered) in taken)
        {
            if (w is not TextPro t || covered || m_Strips.TryGetValue(t, out var known) && (known.Valid || known.Unfit)) continue;
            var clip = Rectangle.Intersect(t.DrawnClip, window);
            if (clip.Width <= 0 || clip.Height <= 0)
            {
                m_Strips[t] = new Strip { Valid = true, Hidden = true };
                continue;
            }
            if (!HasPictures(t)) continue;
            // What a later widget draws over (a sheet over part of the row) is left out of the strip.
            if (culling.FreeOfLaterDrawing(t, clip) is not { } free)
            {
                m_Strips[t] = new Strip { Unfit = true };
                continue;
            }
            if (free.IsEmpty)
            {
                m_Strips[t] = new Strip { Valid = true, Hidden = true };
                continue;
            }
            clip = free;
            if (!Allocate(t, clip.Width, clip.Height, out var slot)) continue;
            // The strip again without its texts: what shows behind them.
            var hidden = t.MovingTexts.Where(l => l.Visible).ToList();
            foreach (var l in hidden) VisibleFlag(l) = false;
            try { pass(clip); }
            finally { foreach (var l in hidden) VisibleFlag(l) = true; }
            m_Backgrounds ??= new RenderTarget2D(m_Device, BackgroundsWidth, BackgroundsHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            var batch = m_Batch ??= new SpriteBatch(m_Device);
            m_Device.SetRenderTarget(m_Backgrounds);
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            batch.Draw(picture, slot, clip, Color.White);
            batch.End();
            m_Device.SetRenderTarget(picture);
            var strip = new Strip { Valid = true, Clip = clip, Background = slot };
            m_Strips[t] = strip;
            BackgroundsTaken++;
            // And its texts back on top, as the marquee steps will draw them.
            DrawStrips(new[] { t }, onlyStale: false);
        }
    }

    /// <summary>Each strip's place among the backgrounds, kept while the strip is taken again at the same size.</summary>
    readonly Dictionary<TextPro, Rectangle> m_Slots = new(ReferenceEqualityComparer.Instance);

    bool Allocate(TextPro strip, int w, int h, out Rectangle slot)
    {
        if (m_Slots.TryGetValue(strip, out slot) && slot.Width >= w && slot.Height >= h)
        {
            slot = new Rectangle(slot.X, slot.Y, w, h);
            return true;
        }
        slot = Rectangle.Empty;
        if (w > BackgroundsWidth || h > BackgroundsHeight) return false;
        if (m_ShelfX + w > BackgroundsWidth)
        {
            m_ShelfY += m_ShelfHeight;
            m_ShelfX = 0;
            m_ShelfHeight = 0;
        }
        if (m_ShelfY + h > BackgroundsHeight)
        {
            // Full: start afresh; the strips taken so far are taken again when they next move.
            InvalidateAll();
            m_Slots.Clear();
            m_ShelfX = m_ShelfY = m_ShelfHeight = 0;
        }
        slot = new Rectangle(m_ShelfX, m_ShelfY, w, h);
        m_Slots[strip] = slot;
        m_ShelfX += w;
        m_ShelfHeight = Math.Max(m_ShelfHeight, h);
        return true;
    }

    public void Dispose()
    {
        m_Backgrounds?.Dispose();
        m_Batch?.Dispose();
    }
}
