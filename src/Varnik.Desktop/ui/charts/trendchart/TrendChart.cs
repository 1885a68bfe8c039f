using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Charts.Trendchart;

/// <summary>The panel the x positions of a chart open: the values of every line at one row.</summary>
public interface IChartValuePanel
{
    void Show(int labelPosition);
    void Hide();
}

/// <summary>
/// A line chart drawn by hand into its own rectangle: axes, grid, axis labels, one polyline per series with a
/// marker on each point, and on/off or alarm series as square steps on a fixed two-level scale.
/// <para>
/// The shapes are worked out in <see cref="UpdateChart"/>, in the chart's own units with the origin at the bottom
/// left, and kept by name (<see cref="Segments"/>, <see cref="Markers"/>, <see cref="Labels"/>); drawing turns them
/// into window pixels each frame and snaps straight lines to whole pixels, so the chart stays sharp at any window
/// size. Every redraw builds the shapes afresh, so a shorter window never leaves segments of a longer one behind.
/// </para>
/// The pointer is read once a frame: hovering an x position shows the value panel there, a sideways drag is
/// reported as <see cref="Dragged"/> (window pixels since the last frame) and the wheel as <see cref="Wheeled"/>.
/// </summary>
public sealed class TrendChart : Widget, IFrameWidget, Toolkit.IOwnDrag
{
    public TrendChartData[] chartData = Array.Empty<TrendChartData>();
    /// <summary>Curves through the points of ordinary series; square waves are never smoothed.</summary>
    public bool smoothData;
    public int dataSmoothing = 10;
    public float xMargin = 120, yMargin = 70, axesWidth = 2;
    /// <summary>Room above and right of the plot, so that markers and labels at its edge are not cut off.</summary>
    public float topMargin = 24, rightMargin = 24;
    public Color axesColor = Theme.TextDim;
    public bool showXGrid = true, showYGrid = true;
    public Color gridColor = Theme.Line;
    public float gridLineWidth = 1;
    public int xGridStep = 1, yGridStep = 1;
    public bool showLabelsOnXAxis = true, showLabelsOnYAxis = true;
    public float minXValue, maxXValue = 100, minYValue, maxYValue = 100;
    public int xValuesCount = 2, yValuesCount = 2;
    public int labelsFontSize = 30;
    public Color labelsFontColor = Theme.TextDim;
    public int yValuesPrecision = 2;
    public float xValuesOffset, yValuesOffset;
    public string[] xlabelString = Array.Empty<string>();
    /// <summary>
    /// Where each x label stands on the x scale (a time axis puts its labels at round times); none: label j
    /// stands at the j-th of <see cref="xValuesCount"/> even places and names the j-th point.
    /// </summary>
    public float[]? xLabelValues;
    public bool showMarkers = true;
    public IChartValuePanel? chartValueRoot;
    public InteractionType markerInteractionType = InteractionType.onHover;

    /// <summary>The smallest distance between two drawn x labels, in the chart's units: a time ("HH:mm") and a gap.</summary>
    public const float MinXLabelSpacing = 90;

    public readonly record struct Segment(string Name, Vector2 From, Vector2 To, Color Color, float Width);
    public readonly record struct Marker(string Name, Vector2 Position, Vector2 Size, Color Color, bool Valid);
    public readonly record struct Label(string Name, string Text, Vector2 Position, Color Color, int FontSize, bool OnXAxis, int Index);

    readonly List<Segment> m_Lines = new(), m_Frame = new();
    readonly List<Marker> m_Markers = new();
    readonly List<Label> m_Labels = new();

    /// <summary>The series' line segments ("data" + k + "_line" + i), in drawing order.</summary>
    public IReadOnlyList<Segment> Segments => m_Lines;
    /// <summary>Axes ("XAxis", "YAxis") and grid lines ("chartGrid").</summary>
    public IReadOnlyList<Segment> AxesAndGrid => m_Frame;
    /// <summary>Point markers ("marker" + i + "_data" + k) and step corners ("Cmarker" + i + "_data" + k).</summary>
    public IReadOnlyList<Marker> Markers => m_Markers;
    /// <summary>Axis labels ("label" + j + "x", "label" + i + "y").</summary>
    public IReadOnlyList<Label> Labels => m_Labels;

    public float chartWidth => ActualBounds.Width > 0 ? ActualBounds.Width : Width ?? 0;
    public float chartHeight => ActualBounds.Height > 0 ? ActualBounds.Height : Height ?? 0;
    /// <summary>The right and top edges of the plot in the chart's frame.</summary>
    float PlotW => chartWidth - rightMargin;
    float PlotH => chartHeight - topMargin;

    /// <summary>The x position under the pointer, or null while the pointer is elsewhere.</summary>
    public int? HoverPosition { get; private set; }

    /// <summary>A sideways drag moved this many window pixels since the last frame (never 0).</summary>
    public event Action<float>? Dragged;
    /// <summary>The wheel turned over the chart: positive away from the user.</summary>
    public event Action<float>? Wheeled;

    bool m_Touching, m_Dragging;
    float m_LastTouchX;
    Point m_LastSize;

    public TrendChart()
    {
        // Without a background the pointer falls through to what lies below.
        Background = new Myra.Graphics2D.Brushes.SolidBrush(Color.Transparent);
        ClipToBounds = true;
        PlacedChanged += (_, _) =>
        {
            if (IsPlaced) FrameWidgets.Add(this); else FrameWidgets.Remove(this);
        };
    }

    /// <summary>The font size of the x labels for labels this far apart: it fits between them, 1 at the least, 25 at most.</summary>
    public static int XLabelFontSize(float spacing) => Math.Clamp((int)MathF.Floor(MathF.Abs(spacing)) - 3, 1, 25);

    /// <summary>True for the sensor types drawn as steps between off and on (or normal and fault).</summary>
    public static bool IsTwoLevel(string? type) => type is "status" or "clickSW" or "alarm";

    // ---- building the shapes

    /// <summary>(Re)creates the axis labels from the current settings.</summary>
    public void SetupValues(bool deleteOldLabels)
    {
        if (deleteOldLabels) DeleteLabels();
        m_Labels.Clear();
        if (showLabelsOnXAxis)
            for (int j = 0; j < xValuesCount && j < xlabelString.Length; j++)
                m_Labels.Add(new Label("label" + j + "x", xlabelString[j] ?? "", default, labelsFontColor, 1, true, j));
        if (showLabelsOnYAxis)
            for (int i = 0; i < yValuesCount; i++)
            {
                double value = minYValue + (maxYValue - minYValue) / (double)Math.Max(1, yValuesCount - 1) * i;
                string text = Math.Round(value, yValuesPrecision, MidpointRounding.ToEven).ToString("G", CultureInfo.InvariantCulture);
                m_Labels.Add(new Label("label" + i + "y", text, default, labelsFontColor, labelsFontSize, false, i));
            }
        Main.RequestRedraw(this);
    }

    /// <summary>Builds every shape again for the current data, settings and size.</summary>
    public void UpdateChart()
    {
        m_LastSize = new Point((int)chartWidth, (int)chartHeight);
        m_Lines.Clear();
        m_Markers.Clear();
        m_Frame.Clear();
        DrawData();
        DrawAxes();
        DrawGrid();
        UpdateLabelsPositionsOnResize();
        Main.RequestRedraw(this);
    }

    public void DeleteMarkers()
    {
        m_Markers.Clear();
        Main.RequestRedraw(this);
    }

    public void DeleteLines()
    {
        m_Lines.Clear();
        Main.RequestRedraw(this);
    }

    public void DeleteLabels() => m_Labels.Clear();

    /// <summary>Where value (x, y) of a series sits in the chart's frame.</summary>
    public Vector2 PointAt(TrendChartData series, float x, float y)
    {
        float W = PlotW, H = PlotH;
        var (ymin, ymax) = IsTwoLevel(series.sensorType) ? (-1f, 2f) : (minYValue, maxYValue);
        float xSpan = maxXValue - minXValue, ySpan = ymax - ymin;
        float px = xMargin + (W - xMargin) * (xSpan == 0 ? 0 : (x - minXValue) / xSpan);
        float py = yMargin + (H - yMargin) * (ySpan == 0 ? 0.5f : (y - ymin) / ySpan);
        return new Vector2(px, py);
    }

    void DrawData()
    {
        for (int k = 0; k < chartData.Length; k++)
        {
            var series = chartData[k];
            if (series == null) continue;
            var points = new List<Vector2>();
            int line = 0;
            for (int i = 0; i < series.data.Length; i++)
            {
                var p = series.data[i];
                bool valid = series.IsValid(i);
                // Missing readings break the line: what was drawn up to here is one run, the next starts anew.
                if (series.BreaksBefore(i))
                {
                    line = AddRun(k, series, points, line);
                    points.Clear();
                }
                else if (series.squareWave && i > 0 && p.Y != series.data[i - 1].Y)
                {
                    var corner = PointAt(series, p.X, series.data[i - 1].Y);
                    DrawMarker("Cmarker" + i + "_data" + k, valid, corner, series);
                    points.Add(corner);
                }
                var at = PointAt(series, p.X, p.Y);
                DrawMarker("marker" + i + "_data" + k, valid, at, series);
                points.Add(at);
            }
            AddRun(k, series, points, line);
        }
    }

    /// <summary>The segments of one unbroken run of points; returns the next segment number.</summary>
    int AddRun(int k, TrendChartData series, List<Vector2> points, int line)
    {
        var run = smoothData && !series.squareWave && points.Count > 2 ? CatmullRom(points, Math.Max(1, dataSmoothing)) : points;
        for (int i = 0; i + 1 < run.Count; i++)
            m_Lines.Add(new Segment("data" + k + "_line" + line++, run[i], run[i + 1], series.dataLineColor, series.dataLineWidth));
        return line;
    }

    /// <summary>Where x label <paramref name="j"/> stands along the plot, in the chart's frame.</summary>
    float XLabelAt(int j, float W)
    {
        if (xLabelValues != null && j < xLabelValues.Length)
            return maxXValue == minXValue ? xMargin : xMargin + (W - xMargin) * (xLabelValues[j] - minXValue) / (maxXValue - minXValue);
        return xMargin + (W - xMargin) * j / Math.Max(1, xValuesCount - 1);
    }

    void DrawMarker(string name, bool valid, Vector2 position, TrendChartData series)
    {
        if (!showMarkers) return;
        m_Markers.Add(new Marker(name, position, series.markerSize, valid ? series.markerColor : series.markerErrorColor, valid));
    }

    static List<Vector2> CatmullRom(List<Vector2> p, int steps)
    {
        var result = new List<Vector2> { p[0] };
        for (int i = 0; i + 1 < p.Count; i++)
        {
            var p0 = p[Math.Max(0, i - 1)];
            var p1 = p[i];
            var p2 = p[i + 1];
            var p3 = p[Math.Min(p.Count - 1, i + 2)];
            for (int s = 1; s <= steps; s++)
                result.Add(Vector2.CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        return result;
    }

    void DrawAxes()
    {
        float W = PlotW, H = PlotH, a = axesWidth / 2;
        m_Frame.Add(new Segment("XAxis", new Vector2(xMargin - a, yMargin - a), new Vector2(W + a, yMargin - a), axesColor, axesWidth));
        m_Frame.Add(new Segment("YAxis", new Vector2(xMargin - a, yMargin - a), new Vector2(xMargin - a, H + a), axesColor, axesWidth));
    }

    void DrawGrid()
    {
        float W = PlotW, H = PlotH;
        // Upright lines only where x labels are drawn: a wide window would otherwise be a wall of lines.
        int stride = xValuesCount > 1 ? XLabelStride((W - xMargin) / (xValuesCount - 1)) : 1;
        if (showXGrid && xValuesCount > 1)
            for (int c = 0; c < xGridStep * xValuesCount; c += stride)
            {
                float x = xLabelValues != null ? XLabelAt(c, W) : xMargin + c / (float)(xValuesCount - 1) * (W - xMargin) / xGridStep;
                if (xLabelValues != null && c >= xLabelValues.Length) break;
                if (x <= W) m_Frame.Add(new Segment("chartGrid", new Vector2(x, yMargin), new Vector2(x, H + gridLineWidth / 2), gridColor, gridLineWidth));
            }
        if (showYGrid && yValuesCount > 1)
            for (int c = 0; c < yGridStep * yValuesCount; c++)
            {
                float y = yMargin + c / (float)(yValuesCount - 1) * (H - yMargin) / yGridStep;
                if (y <= H) m_Frame.Add(new Segment("chartGrid", new Vector2(xMargin, y), new Vector2(W + gridLineWidth / 2, y), gridColor, gridLineWidth));
            }
        // The grid lies beneath the axes.
        var axes = m_Frame.Where(s => s.Name != "chartGrid").ToList();
        m_Frame.RemoveAll(s => s.Name != "chartGrid");
        m_Frame.AddRange(axes);
    }

    /// <summary>Places every label for the current size; x labels take the error colour where a point is invalid.</summary>
    public void UpdateLabelsPositionsOnResize()
    {
        float W = PlotW, H = PlotH;
        float spacing = xValuesCount > 1 ? (W - xMargin) / (xValuesCount - 1) : W - xMargin;
        int stride = XLabelStride(spacing);
        int xFont = XLabelFontSize(spacing * stride);
        var first = chartData.Length > 0 ? chartData[0] : null;
        for (int n = 0; n < m_Labels.Count; n++)
        {
            var label = m_Labels[n];
            if (label.OnXAxis)
            {
                int j = label.Index;
                float x = XLabelAt(j, W);
                float y = yMargin / 2 + xValuesOffset;
                // A label that names point j shows when that point is invalid; labels at round times name no point.
                bool invalid = xLabelValues == null && chartData.Any(s => s != null && j < s.data.Length && !s.IsValid(j));
                var color = invalid && first != null ? first.markerErrorColor : labelsFontColor;
                m_Labels[n] = label with { Position = new Vector2(x, y), Color = color, FontSize = j % stride == 0 ? xFont : 0 };
            }
            else
            {
                float x = xMargin / 2 + yValuesOffset;
                float y = yMargin + (H - yMargin) * label.Index / Math.Max(1, yValuesCount - 1);
                m_Labels[n] = label with { Position = new Vector2(x, y), FontSize = labelsFontSize };
            }
        }
    }

    /// <summary>Every how many x positions a label is drawn, so that drawn labels keep their distance.</summary>
    public static int XLabelStride(float spacing) =>
        spacing <= 0 ? 1 : Math.Max(1, (int)MathF.Ceiling(MinXLabelSpacing / spacing));

    /// <summary>The x position nearest to a point of the chart's frame, within the first series' points.</summary>
    public int? PositionAt(float x)
    {
        int count = chartData.Length > 0 && chartData[0] != null ? chartData[0].data.Length : 0;
        if (count == 0 || PlotW <= xMargin) return null;
        float value = minXValue + (x - xMargin) / (PlotW - xMargin) * (maxXValue - minXValue);
        // The points' x values rise along the series (row numbers, or times): the nearest one is under the pointer.
        var data = chartData[0].data;
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (data[mid].X < value) lo = mid + 1; else hi = mid;
        }
        if (lo > 0 && value - data[lo - 1].X <= data[lo].X - value) lo--;
        return lo;
    }

    /// <summary>The x value of point <paramref name="position"/> of the first series (the position itself without one).</summary>
    public float XOfPosition(int position) =>
        chartData.Length > 0 && chartData[0] != null && position >= 0 && position < chartData[0].data.Length ? chartData[0].data[position].X : position;

    // ---- pointer

    public void FrameUpdate(float dt)
    {
        var size = new Point((int)chartWidth, (int)chartHeight);
        if (size != m_LastSize && size.X > 0 && size.Y > 0) UpdateChart();

        var desktop = Desktop;
        if (desktop == null || !Toolkit.Widgets.IsShown(this)) return;
        var mouse = desktop.MousePosition;
        // An open drop-down list lies over the chart: the pointer reads the list then, not the lines.
        bool over = desktop.ContextMenu == null && IsUnderPointer(mouse);
        var touch = desktop.TouchPosition;
        if (touch.HasValue)
        {
            if (!m_Touching && desktop.ContextMenu == null && IsUnderPointer(touch.Value))
            {
                m_Dragging = true;
                m_LastTouchX = touch.Value.X;
            }
            else if (m_Dragging)
            {
                float dx = touch.Value.X - m_LastTouchX;
                m_LastTouchX = touch.Value.X;
                // A press held still, or moved only up or down, slides nothing.
                if (dx != 0) Dragged?.Invoke(dx);
            }
        }
        else m_Dragging = false;
        m_Touching = touch.HasValue;

        float wheel = desktop.MouseWheelDelta;
        if (wheel != 0 && over) Wheeled?.Invoke(wheel);

        int? position = null;
        if (over && markerInteractionType == InteractionType.onHover)
        {
            var local = ToLocal(mouse);
            position = PositionAt(local.X - ActualBounds.X);
        }
        SetHover(position);
    }

    /// <summary>The pointer is over x position <paramref name="position"/> (null: not over the chart).</summary>
    public void SetHover(int? position)
    {
        if (position == HoverPosition) return;
        HoverPosition = position;
        if (position is { } p) chartValueRoot?.Show(p);
        else chartValueRoot?.Hide();
        Main.RequestRedraw(this);
    }

    bool IsUnderPointer(Point p)
    {
        var hit = Desktop?.Root?.HitTest(p);
        for (var w = hit; w != null; w = w.Parent)
            if (w == this) return true;
        return false;
    }

    // ---- drawing

    static Texture2D? s_Pixel;

    /// <summary>The line quads drawn since start, by every chart (a line's cost is its quads, not its pixels).</summary>
    public static long QuadsDrawn { get; private set; }
    static readonly Dictionary<int, Texture2D> s_Dots = new();

    public override void InternalRender(RenderContext context)
    {
        base.InternalRender(context);
        float scale = Math.Max(0.01f, context.Transform.Scale.X);
        var bounds = ActualBounds;
        float H = chartHeight;
        Vector2 Local(Vector2 p) => new(bounds.X + p.X, bounds.Y + H - p.Y);

        foreach (var s in m_Frame) DrawSegment(context, Local(s.From), Local(s.To), s.Color, s.Width, scale);
        foreach (var s in m_Lines) DrawSegment(context, Local(s.From), Local(s.To), s.Color, s.Width, scale);
        foreach (var m in m_Markers)
        {
            // The dot is made at its size in window pixels, so it is drawn without being scaled.
            int px = Math.Max(2, (int)MathF.Round(m.Size.X * scale));
            int d = Math.Max(1, (int)MathF.Round(px / scale));
            var c = Local(m.Position);
            context.Draw(Dot(px), new Rectangle((int)MathF.Round(c.X - d / 2f), (int)MathF.Round(c.Y - d / 2f), d, d), m.Color);
        }
        foreach (var l in m_Labels) DrawLabel(context, l, Local(l.Position), scale);
        if (HoverPosition is { } hover && maxXValue > minXValue)
        {
            float x = xMargin + (PlotW - xMargin) * (XOfPosition(hover) - minXValue) / (maxXValue - minXValue);
            DrawSegment(context, Local(new Vector2(x, yMargin)), Local(new Vector2(x, PlotH)), Theme.Text * 0.6f, 2, scale);
        }
    }

    static void DrawLabel(RenderContext context, Label label, Vector2 at, float scale)
    {
        if (label.FontSize <= 0 || string.IsNullOrEmpty(label.Text)) return;
        // The font is made at its size in window pixels and drawn unscaled: sharp glyphs at any window size.
        int px = Math.Max(1, (int)MathF.Round(label.FontSize * scale));
        var font = Theme.Font(px);
        var size = font.MeasureString(label.Text) / scale;
        var unscaled = new Vector2(1 / scale, 1 / scale);
        // Centred on its position (x labels under their grid line, y labels left of theirs, right-aligned).
        var pos = label.OnXAxis
            ? new Vector2(MathF.Round(at.X - size.X / 2), MathF.Round(at.Y - size.Y / 2))
            : new Vector2(MathF.Round(at.X - size.X), MathF.Round(at.Y - size.Y / 2));
        context.DrawString(font, label.Text, pos, label.Color, unscaled);
    }

    static void DrawSegment(RenderContext context, Vector2 a, Vector2 b, Color color, float width, float scale)
    {
        // At least one window pixel thick, however small the window.
        float w = Math.Max(width, 1 / scale);
        if (MathF.Abs(a.Y - b.Y) < 0.01f || MathF.Abs(a.X - b.X) < 0.01f)
        {
            int t = Math.Max(1, (int)MathF.Round(w));
            int x0 = (int)MathF.Round(Math.Min(a.X, b.X)), x1 = (int)MathF.Round(Math.Max(a.X, b.X));
            int y0 = (int)MathF.Round(Math.Min(a.Y, b.Y)), y1 = (int)MathF.Round(Math.Max(a.Y, b.Y));
            var rect = MathF.Abs(a.Y - b.Y) < 0.01f
                ? new Rectangle(x0, y0 - t / 2, x1 - x0 + t / 2, t)
                : new Rectangle(x0 - t / 2, y0, t, y1 - y0 + t / 2);
            context.Draw(Pixel, rect, color);
            QuadsDrawn++;
            return;
        }
        // A slanted line as one quad turned along it, half its width longer at each end: where two segments meet
        // at an angle their squared ends overlap and no notch opens on the outer side. Its cost is one quad
        // whatever its length (on software OpenGL a quad costs microseconds, so a line of one-pixel pieces did not).
        var d = b - a;
        float length = d.Length();
        var along = d / length;
        var across = new Vector2(-along.Y, along.X);
        var corner = a - along * (w / 2) - across * (w / 2);
        context.Draw(Pixel, corner, null, color, MathF.Atan2(d.Y, d.X), new Vector2(length + w, w), 0f);
        QuadsDrawn++;
    }

    static Texture2D Pixel
    {
        get
        {
            if (s_Pixel == null)
            {
                s_Pixel = new Texture2D(MyraEnvironment.GraphicsDevice, 1, 1);
                s_Pixel.SetData(new[] { Color.White });
            }
            return s_Pixel;
        }
    }

    /// <summary>A round dot drawn at exactly this many pixels across, with a soft one-pixel edge.</summary>
    static Texture2D Dot(int d)
    {
        if (s_Dots.TryGetValue(d, out var texture)) return texture;
        var pixels = new Color[d * d];
        float c = (d - 1) / 2f, r = d / 2f;
        for (int y = 0; y < d; y++)
            for (int x = 0; x < d; x++)
            {
                float dist = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                pixels[y * d + x] = Color.White * Math.Clamp(r - dist, 0, 1);
            }
        texture = new Texture2D(MyraEnvironment.GraphicsDevice, d, d);
        texture.SetData(pixels);
        s_Dots[d] = texture;
        return texture;
    }
}
