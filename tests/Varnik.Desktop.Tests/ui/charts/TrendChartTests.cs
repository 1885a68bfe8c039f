/*
 * Checks the geometry a TrendChart works out, read from its Segments, Markers and Labels. Series
 * turns plain values into points and Chart fits the x axis to the longest series. UpdateChart
 * rebuilds the shapes from the current fields, so a test changes fields and calls it again; where
 * levels or axis labels are read, SetupValues(true) runs before it.
 */
using Microsoft.Xna.Framework;
using Varnik.Desktop.UI.Charts.Trendchart;

namespace Varnik.Desktop.Tests.UI.Charts;

/// <summary>The chart control's shapes: steps, markers, labels, and what a redraw leaves behind.</summary>
[Collection(AppCollection.Name)]
public sealed class TrendChartTests
{
    const int W = 1000, H = 700;

    /// <summary>
    /// The lower bounds of 1 and 2 keep the x axis from having no width when a series has a single
    /// point.
    /// </summary>
    static TrendChart Chart(params TrendChartData[] series) => new()
    {
        Width = W, Height = H, chartData = series, minXValue = 0, maxXValue = Math.Max(1, series.Max(s => s.data.Length) - 1),
        xValuesCount = Math.Max(2, series.Max(s => s.data.Length)), minYValue = -50, maxYValue = 80, yValuesCount = 3,
        xlabelString = Enumerable.Range(0, series.Max(s => s.data.Length)).Select(i => "t" + i).ToArray(),
    };

    /// <summary>
    /// Each value's index becomes its X, and all points start valid; a test that needs an invalid
    /// one clears the flag afterwards.
    /// </summary>
    static TrendChartData Series(string type, params float[] values) => new()
    {
        sensorType = type, squareWave = TrendChart.IsTwoLevel(type), markerColor = Color.Blue, markerErrorColor = Color.Red,
        data = values.Select((v, i) => new Vector2(i, v)).ToArray(), valid = values.Select(_ => true).ToArray(),
    };

    [Fact]
    public void An_on_off_series_is_drawn_as_upright_steps_between_a_third_and_two_thirds_even_when_smoothing_is_on()
    {
        var chart = Chart(Series("status", 0, 0, 1, 1, 0));
        chart.smoothData = true;
        chart.SetupValues(true);
        chart.UpdateChart();

        // The values change at index 2 and index 4, and these are the places that get a marker
        // whose name starts with a capital C.
        Assert.Equal(new[] { "Cmarker2_data0", "Cmarker4_data0" }, chart.Markers.Where(m => m.Name.StartsWith('C')).Select(m => m.Name));
        // A smoothed or directly joined line from 0 to 1 would change X and Y within one segment.
        Assert.All(chart.Segments, s => Assert.True(s.From.X == s.To.X || s.From.Y == s.To.Y, $"{s.Name} is slanted"));
        // The height left for plotting. The helper's y range is -50 to 80, yet the two levels lie
        // at thirds of this height, so they do not follow the range.
        float plot = H - chart.topMargin - chart.yMargin;
        var levels = chart.Markers.Select(m => m.Position.Y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(new[] { chart.yMargin + plot / 3, chart.yMargin + plot * 2 / 3 }, levels, new Near());
    }

    [Fact]
    public void An_ordinary_series_is_smoothed_only_when_asked()
    {
        var chart = Chart(Series("temperature", 1, 5, 2, 7));
        chart.UpdateChart();
        // Four points have three gaps, one segment each; smoothing cuts each gap into
        // dataSmoothing pieces.
        Assert.Equal(3, chart.Segments.Count);
        chart.smoothData = true;
        chart.UpdateChart();
        Assert.Equal(3 * chart.dataSmoothing, chart.Segments.Count);
    }

    [Fact]
    public void A_shorter_window_leaves_no_segments_or_markers_of_the_longer_one()
    {
        var chart = Chart(Series("temperature", Enumerable.Range(0, 25).Select(i => (float)i).ToArray()));
        chart.UpdateChart();
        // 25 points give 24 segments numbered from 0, so line23 is the last one and the first to
        // betray leftovers later.
        Assert.Contains(chart.Segments, s => s.Name == "data0_line23");

        chart.chartData = new[] { Series("temperature", 1, 2, 3) };
        chart.UpdateChart();
        Assert.Equal(new[] { "data0_line0", "data0_line1" }, chart.Segments.Select(s => s.Name));
        Assert.Equal(3, chart.Markers.Count);
    }

    [Fact]
    public void An_invalid_point_takes_the_error_colour_on_its_marker_and_its_x_label()
    {
        var series = Series("temperature", 3, 4, 5);
        series.valid[1] = false;
        var chart = Chart(series);
        chart.SetupValues(true);
        chart.UpdateChart();

        Assert.Equal(new[] { Color.Blue, Color.Red, Color.Blue }, chart.Markers.Select(m => m.Color));
        var xLabels = chart.Labels.Where(l => l.OnXAxis).ToArray();
        Assert.Equal(new[] { chart.labelsFontColor, Color.Red, chart.labelsFontColor }, xLabels.Select(l => l.Color));
    }

    /// <summary>
    /// The size is the spacing without its sign, less 3, as a whole number held between 1 and 25:
    /// 3.5 leaves 0.5, which counts as 0 and is raised to 1, while -40 counts as 40, leaves 37 and
    /// is cut to 25.
    /// </summary>
    [Theory]
    [InlineData(5f, 2)]      // 25 positions 120 apart by the old margin rule: 5 − 3
    [InlineData(3.5f, 1)]    // would be 0
    [InlineData(0f, 1)]      // would be −3
    [InlineData(-40f, 25)]   // a negative spacing counts by its size
    [InlineData(300f, 25)]
    public void The_x_label_font_size_is_at_least_one_and_at_most_twenty_five(float spacing, int size) =>
        Assert.Equal(size, TrendChart.XLabelFontSize(spacing));

    [Fact]
    public void Y_labels_split_the_range_evenly_and_x_labels_thin_out_where_they_would_overlap()
    {
        // 200 points on a width of 1000 lie at most about 5 apart, too close for a label at each.
        var chart = Chart(Series("temperature", Enumerable.Range(0, 200).Select(i => (float)i).ToArray()));
        (chart.minYValue, chart.maxYValue, chart.yValuesCount) = (-1, 2, 4);
        chart.SetupValues(true);
        chart.UpdateChart();

        Assert.Equal(new[] { "-1", "0", "1", "2" }, chart.Labels.Where(l => !l.OnXAxis).Select(l => l.Text));
        // A label counts as drawn when its font size is above 0, so entries of size 0 in the list
        // are passed over.
        var drawn = chart.Labels.Where(l => l.OnXAxis && l.FontSize > 0).Select(l => l.Position.X).ToArray();
        // Guards both ways: some labels were dropped, but not nearly all, which would make the
        // spacing check below pass on next to nothing.
        Assert.True(drawn.Length is > 5 and < 200);
        Assert.All(drawn.Zip(drawn.Skip(1)), p => Assert.True(p.Second - p.First >= TrendChart.MinXLabelSpacing - 0.01f));
    }

    /// <summary>
    /// Compares computed positions within 0.01, as float arithmetic need not give the same last
    /// digits. The constant hash keeps the rule that equal values have equal hashes, which no finer
    /// hash could promise under a tolerance.
    /// </summary>
    sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.01f;
        public int GetHashCode(float f) => 0;
    }
}
