using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// The small changes since the last drawn frame: widgets whose own area changed (a marquee step, a spinner
/// frame, a caret) and the frame rate the steady motions on screen need. A widget may ask for its area only
/// when everything it changed lies inside its own bounds and nothing else moved; anything else asks for a
/// whole frame (<see cref="Main.RequestRedraw()"/>). Areas are turned into window rectangles when the frame
/// is drawn, after layout, so a widget that asks while its layout is pending still gets its final place.
/// </summary>
public sealed class RedrawAreas
{
    /// <summary>Beyond this share of the window, one whole frame is cheaper than the areas.</summary>
    const float WholeFrameShare = 0.5f;
    /// <summary>
    /// Beyond this many separate passes, the pairs that cost least to join are joined. A pass walks only the
    /// branches of the tree near its area, so a screen full of marquees (a dozen strips spread over the list)
    /// is drawn strip by strip rather than as a few tall unions that are mostly unchanged rows.
    /// </summary>
    const int MaxPasses = 24;
    /// <summary>
    /// What one more pass costs beside its pixels, in pixels: two areas are drawn as one when their union
    /// adds fewer pixels than this, as marquees side by side in a row.
    /// </summary>
    const long PassCostPixels = 6000;

    readonly HashSet<Widget> m_Widgets = new();
    float m_Rate, m_NextRate;

    readonly List<Rectangle> m_Left = new();

    public bool IsEmpty => m_Widgets.Count == 0 && m_Left.Count == 0;

    /// <summary>The widgets that asked for their areas since the last take.</summary>
    public IReadOnlyCollection<Widget> Requested => m_Widgets;

    /// <summary>True when something moved away from a place since the last take (its old place is drawn again).</summary>
    public bool HasLeft => m_Left.Count > 0;

    /// <summary>
    /// What the last <see cref="Take"/> found, before merging: each asking widget's window rectangle (null for a
    /// place something left) and whether it cannot be seen (outside the window, or under an opaque screen) and
    /// was dropped.
    /// </summary>
    public List<(Widget? Widget, Rectangle Rect, bool Covered)> LastTaken { get; } = new();

    /// <summary>The frame rate the steady motions asked for during the last update; 0 when none moves.</summary>
    public float SteadyFrameRate => m_Rate;

    public void Add(Widget widget) => m_Widgets.Add(widget);

    /// <summary>
    /// A widget that moves asks for its new place with <see cref="Add"/> and, before it moves, for the window
    /// rectangle it leaves, where what it covered shows again.
    /// </summary>
    public void AddLeft(Rectangle windowRect) => m_Left.Add(windowRect);

    /// <summary>A steady motion (a marquee, a spinner) needs this many frames a second; the fastest ask wins.</summary>
    public void RequestFrameRate(float framesPerSecond) => m_NextRate = Math.Max(m_NextRate, framesPerSecond);

    /// <summary>Called once per update, after every widget has run: the rate asked for becomes the frame's rate.</summary>
    public void EndUpdate()
    {
        m_Rate = m_NextRate;
        m_NextRate = 0;
    }

    public void Clear()
    {
        m_Widgets.Clear();
        m_Left.Clear();
    }

    /// <summary>
    /// The window rectangles to draw again, merged, or null when a whole frame is the better choice. Widgets
    /// no longer shown are dropped: whoever hid or removed them asked for a whole frame.
    /// </summary>
    public List<Rectangle>? Take(Rectangle window, IEnumerable<Widget> roots, AreaCulling? culling = null)
    {
        var rects = new List<Rectangle>();
        // Myra places moved widgets lazily, while it draws them: place the whole tree now, so that the areas
        // are measured, and drawn, where things are and not where they were.
        foreach (var root in roots)
            foreach (var part in Widgets.All(root)) part.UpdateArrange();
        // A change under an opaque screen drawn above it (marquees moving on the list under a dialog) is not seen.
        culling?.Measure(roots);
        LastTaken.Clear();
        foreach (var w in m_Widgets)
        {
            if (!Widgets.IsShown(w)) continue;
            var r = Rectangle.Intersect(WindowRect(w), window);
            // Outside the window (a row below the fold) or under an opaque screen: not seen.
            bool unseen = r.Width <= 0 || r.Height <= 0 || culling?.IsCovered(w, r) == true;
            LastTaken.Add((w, r, unseen));
            if (!unseen) rects.Add(r);
        }
        foreach (var left in m_Left)
        {
            var r = Rectangle.Intersect(left, window);
            if (r.Width <= 0 || r.Height <= 0) continue;
            LastTaken.Add((null, r, false));
            rects.Add(r);
        }
        m_Widgets.Clear();
        m_Left.Clear();
        var merged = Merge(rects);
        while (merged.Count > 1 && (merged.Count > MaxPasses || CheapestJoin(merged, out _, out _) < PassCostPixels)) JoinCheapestPair(merged);
        long area = 0;
        foreach (var r in merged) area += (long)r.Width * r.Height;
        return area > WholeFrameShare * window.Width * window.Height ? null : merged;
    }

    /// <summary>
    /// A fingerprint of what a widget and its children show (texts, colours, pictures, visibility, places): two
    /// equal fingerprints taken before and after an update mean the update changed nothing there to draw. The
    /// steps of moving texts (<see cref="IMovesInOwnArea"/>) are left out.
    /// </summary>
    public static int Appearance(Widget root)
    {
        var hash = new HashCode();
        foreach (var w in Widgets.All(root))
        {
            // A moving text's place is its marquee's business: every step asks for its own area.
            bool moving = w is IMovesInOwnArea;
            if (!moving) hash.Add(w.Visible);
            if (!w.Visible && !moving) continue;
            if (!moving) hash.Add(w.Left);
            hash.Add(w.Top);
            hash.Add(w.Width);
            hash.Add(w.Height);
            hash.Add(w.Opacity);
            switch (w)
            {
                case Label l: hash.Add(l.Text); hash.Add(l.TextColor); break;
                case Image i: hash.Add(i.Color); hash.Add(i.Renderable); break;
            }
        }
        return hash.ToHashCode();
    }

    /// <summary>
    /// Where a widget draws, in window pixels: its whole layout box (padding and border included, and a negative
    /// margin's overhang), widened by a pixel for the rounding of scaled positions.
    /// </summary>
    public static Rectangle WindowRect(Widget w)
    {
        var b = w.Bounds;
        var m = w.Margin;
        var topLeft = w.ToGlobal(new Vector2(Math.Min(0, m.Left), Math.Min(0, m.Top)));
        var bottomRight = w.ToGlobal(new Vector2(Math.Max(b.Width, b.Width - m.Right), Math.Max(b.Height, b.Height - m.Bottom)));
        int left = (int)MathF.Floor(Math.Min(topLeft.X, bottomRight.X)) - 1;
        int top = (int)MathF.Floor(Math.Min(topLeft.Y, bottomRight.Y)) - 1;
        int right = (int)MathF.Ceiling(Math.Max(topLeft.X, bottomRight.X)) + 1;
        int bottom = (int)MathF.Ceiling(Math.Max(topLeft.Y, bottomRight.Y)) + 1;
        return new Rectangle(left, top, right - left, bottom - top);
    }

    /// <summary>Joins rectangles that overlap or touch until none do.</summary>
    static List<Rectangle> Merge(List<Rectangle> rects)
    {
        bool joined = true;
        while (joined && rects.Count > 1)
        {
            joined = false;
            for (int i = 0; i < rects.Count && !joined; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var a = rects[i];
                    a.Inflate(1, 1);
                    if (!a.Intersects(rects[j])) continue;
                    rects[i] = Rectangle.Union(rects[i], rects[j]);
                    rects.RemoveAt(j);
                    joined = true;
                    break;
                }
        }
        return rects;
    }

    /// <summary>Joins the two rectangles whose union adds the fewest pixels.</summary>
    static void JoinCheapestPair(List<Rectangle> rects)
    {
        CheapestJoin(rects, out int bi, out int bj);
        rects[bi] = Rectangle.Union(rects[bi], rects[bj]);
        rects.RemoveAt(bj);
    }

    /// <summary>The pixels the cheapest join of two rectangles adds, and which two they are.</summary>
    static long CheapestJoin(List<Rectangle> rects, out int bi, out int bj)
    {
        long best = long.MaxValue;
        bi = 0;
        bj = 1;
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var u = Rectangle.Union(rects[i], rects[j]);
                long added = (long)u.Width * u.Height - (long)rects[i].Width * rects[i].Height - (long)rects[j].Width * rects[j].Height;
                if (added < best) { best = added; bi = i; bj = j; }
            }
        return best;
    }
}

/// <summary>
/// A widget that moves and shows and hides inside its parent's area on its own (a marquee's text), the parent
/// asking for its area at every step: fingerprints of what the screen shows leave its place out.
/// </summary>
public interface IMovesInOwnArea { }
