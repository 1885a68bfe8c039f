/*
 * Turns one sensor's stored readings into a PDF returned as bytes. Render fetches the span's
 * series once; Summarise groups that list into the table's rows, and DrawChart plots the same
 * list, so both show the same data. A single y position runs down the page through heading, chart
 * and table, which makes the drawing order the layout. Names from the database go through a
 * ReportText made for each call, and its note is decided only after they have been converted. The
 * chosen font face is the one thing an instance keeps between calls.
 */
using System.Globalization;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using Varnik.Cloud.Api;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Reports;

/// <summary>
/// The PDF report of one sensor for a span (a day, a week or a month) starting at a local midnight:
/// a title block, a line chart of every reading and a table of hourly (or daily) average, minimum and maximum.
/// </summary>
public sealed class SensorReport(HistoryReader history, CloudOptions options)
{
    /// <summary>
    /// Days also picks the table's grain: 1 gives 24 hourly rows, any other number gives one row
    /// per day. The offset inside Start is the one used for the row labels.
    /// </summary>
    public sealed record Request(EquipmentRow Equipment, string ProjectName, SensorRow Sensor, DateTimeOffset Start, int Days);

    private const double Margin = 40;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Null until Font is first read, then reused by later reports.
    /// </summary>
    private ReportFonts.Face? m_Face;

    /// <summary>The face reports are drawn with, chosen once; there always is one (at worst a Latin-only one).</summary>
    public ReportFonts.Face Font => m_Face ??= ReportFonts.Choose(options.ReportFontPath, options.ReportSystemFonts);

    public byte[] Render(Request r)
    {
        var face = Font;
        // Made anew for each report because Replaced stays true once set; a shared one would carry
        // the note into later reports.
        var text = new ReportText(face.Coverage.Covers);
        var from = r.Start.ToUnixTimeSeconds();
        // The last second inside the span: one day covers seconds 0 to 86,399 after Start, so the
        // next midnight's reading is left out.
        var to = r.Start.AddDays(r.Days).ToUnixTimeSeconds() - 1;
        var series = history.Series(r.Equipment, r.Sensor, from, to);
        var buckets = Summarise(series, r.Start, r.Days == 1 ? TimeSpan.FromHours(1) : TimeSpan.FromDays(1), r.Days == 1 ? 24 : r.Days);

        using var doc = new PdfDocument();
        // Document metadata, not drawn with the report's font, so the names go in without "?"
        // replacement.
        doc.Info.Title = $"{r.Equipment.Name} - {r.Sensor.Data.display}";
        doc.Info.Creator = "Varnik";
        var title = new XFont(face.Family, 15);
        var body = new XFont(face.Family, 9);
        var small = new XFont(face.Family, 7.5);

        var page = doc.AddPage();
        page.Size = PdfSharp.PageSize.A4;
        var gfx = XGraphics.FromPdfPage(page);
        var y = Margin;
        gfx.DrawString(text.Label("設備報表", "Equipment report"), title, XBrushes.Black, Margin, y + 12);
        y += 30;
        var unit = r.Sensor.Data.unit ?? "";
        // Building this list runs the Value calls, so Replaced has its final answer only once the
        // list is complete.
        var lines = new List<string>
        {
            $"{text.Label("案場", "Site")}: {text.Value(r.ProjectName)}",
            $"{text.Label("設備", "Equipment")}: {text.Value(r.Equipment.Name)} ({text.Value(r.Equipment.Model)})",
            $"{text.Label("感測器", "Sensor")}: {text.Value(r.Sensor.Data.display)} [{text.Value(r.Sensor.Data.type)}{(unit == "" ? "" : ", " + text.Value(unit))}]",
            $"{text.Label("期間", "Period")}: {r.Start:yyyy-MM-dd HH:mm} to {r.Start.AddDays(r.Days).AddMinutes(-1):yyyy-MM-dd HH:mm} (UTC{r.Start:zzz})",
            $"{text.Label("筆數", "Readings")}: {series.Count}, {text.Label("無效", "invalid")}: {series.Count(s => !s.Valid)}",
        };
        // Said on the page, so nobody takes the question marks for the names themselves.
        if (text.Replaced) lines.Add(ReportText.MissingNote);
        foreach (var line in lines)
        {
            gfx.DrawString(line, body, XBrushes.Black, Margin, y);
            y += 14;
        }
        y += 8;
        // The 30 points kept free on the left hold the axis numbers that DrawChart writes outside
        // its rectangle.
        var chart = new XRect(Margin + 30, y, page.Width.Point - 2 * Margin - 30, 220);
        DrawChart(gfx, chart, series, from, to, small, text.Label("沒有資料", "No data"));
        y = chart.Bottom + 30;

        // Table: period, average, minimum, maximum, readings.
        string[] head = [text.Label("時段", "Period"), text.Label("平均", "Avg"), text.Label("最小", "Min"), text.Label("最大", "Max"), text.Label("筆數", "Count")];
        double[] cols = [Margin, Margin + 150, Margin + 240, Margin + 330, Margin + 420];
        // Reads the page variable when called, so after a page break it measures the new page.
        void Header(XGraphics g, double at)
        {
            for (var i = 0; i < head.Length; i++) g.DrawString(head[i], body, XBrushes.Black, cols[i], at);
            g.DrawLine(XPens.Gray, Margin, at + 4, page.Width.Point - Margin, at + 4);
        }
        Header(gfx, y);
        y += 16;
        foreach (var b in buckets)
        {
            // Tested before the row is drawn. With five heading lines the first row sits at 414; a
            // 31st would sit at 804, beyond 842 - 40 = 802, and so opens a second page with its
            // own header.
            if (y > page.Height.Point - Margin)
            {
                gfx.Dispose();
                page = doc.AddPage();
                page.Size = PdfSharp.PageSize.A4;
                gfx = XGraphics.FromPdfPage(page);
                y = Margin + 10;
                Header(gfx, y);
                y += 16;
            }
            var label = r.Days == 1 ? $"{b.Start:HH:mm} - {b.Start.AddHours(1):HH:mm}" : $"{b.Start:yyyy-MM-dd}";
            // An empty bucket holds zeros that were never measured, so it prints dashes.
            string[] cells = b.Count == 0
                ? [label, "-", "-", "-", "0"]
                : [label, b.Avg.ToString("0.##", Inv), b.Min.ToString("0.##", Inv), b.Max.ToString("0.##", Inv), b.Count.ToString(Inv)];
            for (var i = 0; i < cells.Length; i++) gfx.DrawString(cells[i], body, XBrushes.Black, cols[i], y);
            y += 13;
        }
        // Closes the last page's drawing before the document is saved.
        gfx.Dispose();
        using var ms = new MemoryStream();
        doc.Save(ms, false);
        return ms.ToArray();
    }

    private sealed record Bucket(DateTimeOffset Start, double Avg, double Min, double Max, int Count);

    /// <summary>
    /// Buckets are half-open: a reading at exactly 01:00:00 counts in the second hour only. Periods
    /// without valid readings still get an entry, so the table has no gaps.
    /// </summary>
    private static List<Bucket> Summarise(List<(long Time, bool Valid, float Value)> series, DateTimeOffset start, TimeSpan size, int count)
    {
        var list = new List<Bucket>(count);
        for (var i = 0; i < count; i++)
        {
            var from = start.Add(size * i).ToUnixTimeSeconds();
            var to = from + (long)size.TotalSeconds;
            var values = series.Where(s => s.Valid && s.Time >= from && s.Time < to).Select(s => (double)s.Value).ToList();
            list.Add(values.Count == 0
                ? new Bucket(start.Add(size * i), 0, 0, 0, 0)
                : new Bucket(start.Add(size * i), values.Average(), values.Min(), values.Max(), values.Count));
        }
        return list;
    }

    private static void DrawChart(XGraphics gfx, XRect area, List<(long Time, bool Valid, float Value)> series, long from, long to, XFont font, string noData)
    {
        gfx.DrawRectangle(XPens.LightGray, area);
        var valid = series.Where(s => s.Valid).ToList();
        if (valid.Count == 0)
        {
            gfx.DrawString(noData, font, XBrushes.Gray, area, XStringFormats.Center);
            return;
        }
        var min = valid.Min(s => s.Value);
        var max = valid.Max(s => s.Value);
        // A flat series would make Y divide by zero. With every reading at 20 the axis becomes 19
        // to 21 and the line runs through the middle.
        if (max - min < 1e-6) { max += 1; min -= 1; }
        double X(long t) => area.Left + (t - from) / (double)Math.Max(1, to - from) * area.Width;
        // Page coordinates grow downwards, so the value is subtracted from the bottom edge.
        double Y(double v) => area.Bottom - (v - min) / (max - min) * area.Height;
        // Five grid lines, both ends included: a range of 10 to 20 is labelled 10, 12.5, 15, 17.5
        // and 20.
        for (var i = 0; i <= 4; i++)
        {
            var v = min + (max - min) * i / 4;
            var yy = Y(v);
            gfx.DrawLine(XPens.LightGray, area.Left, yy, area.Right, yy);
            gfx.DrawString(v.ToString("0.##", Inv), font, XBrushes.Gray, area.Left - 30, yy + 3);
        }
        // One point per pixel column is plenty; a month has 43,200 readings.
        var step = Math.Max(1, valid.Count / (int)Math.Max(1, area.Width * 2));
        // Keeps every step-th valid reading. At a width of 485 points, 43,200 readings give 43,200
        // / 970 = 44, so 982 points are drawn, while the axis range still comes from the full
        // list.
        var points = valid.Where((_, i) => i % step == 0).Select(s => new XPoint(X(s.Time), Y(s.Value))).ToArray();
        // A line needs two points; a single reading leaves only the grid and its labels.
        if (points.Length >= 2) gfx.DrawLines(new XPen(XColor.FromArgb(46, 139, 255), 1), points);
    }
}
