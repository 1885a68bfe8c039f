using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Charts;

/// <summary>
/// The x axis of a history chart in time: labels at round local times, and where the readings have a gap.
/// Rows come every minute from the history and every few seconds from live readings, so the axis cannot
/// count rows: four live rows of one minute once read "22:44" four times.
/// </summary>
public static class TimeAxis
{
    public readonly record struct Tick(long Time, string Text);

    /// <summary>The label steps, in seconds, from ten seconds to a week.</summary>
    static readonly int[] s_Steps =
    {
        10, 15, 30, 60, 120, 300, 600, 900, 1800, 3600, 7200, 10800, 21600, 43200, 86400, 172800, 604800,
    };

    /// <summary>
    /// At most <paramref name="maxTicks"/> labels between two Unix times, at multiples of the smallest step that
    /// keeps them that few, counted from local midnight. Their texts differ: seconds show under a minute's step,
    /// the day shows when the span is a day or longer.
    /// </summary>
    public static IReadOnlyList<Tick> Ticks(long from, long to, int maxTicks)
    {
        var ticks = new List<Tick>();
        if (to < from || maxTicks < 1) return ticks;
        long span = Math.Max(1, to - from);
        int step = s_Steps.FirstOrDefault(s => span / s + 1 <= maxTicks);
        if (step == 0) step = (int)Math.Ceiling(span / (double)maxTicks / 604800) * 604800;
        string format = step < 60 ? "HH:mm:ss" : span >= 86400 ? (step >= 86400 ? "MM/dd" : "MM/dd HH:mm") : "HH:mm";
        // Round times of the local clock: shift by the zone's offset, round up to the step, shift back.
        long offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTimeOffset.FromUnixTimeSeconds(from)).TotalSeconds;
        long first = (long)Math.Ceiling((from + offset) / (double)step) * step - offset;
        for (long t = first; t <= to && ticks.Count < maxTicks; t += step)
            ticks.Add(new Tick(t, UnixTime.ToLocalText(t, format)));
        // A window shorter than one step still names its start.
        if (ticks.Count == 0) ticks.Add(new Tick(from, UnixTime.ToLocalText(from, step < 60 ? "HH:mm:ss" : "HH:mm")));
        return ticks;
    }

    /// <summary>Readings further apart than this many times their usual spacing leave a gap in the line.</summary>
    public const int GapFactor = 3;

    /// <summary>The shortest gap: history rows come a minute apart, and a missed minute or two is no gap.</summary>
    public const int MinGapSeconds = 180;

    /// <summary>
    /// For times in rising order, whether readings are missing before each one: it comes more than
    /// <see cref="GapFactor"/> times the median spacing (and at least <see cref="MinGapSeconds"/>) after the one before.
    /// </summary>
    public static bool[] Gaps(IReadOnlyList<int> times)
    {
        var gaps = new bool[times.Count];
        if (times.Count < 2) return gaps;
        var spacing = new long[times.Count - 1];
        for (int i = 1; i < times.Count; i++) spacing[i - 1] = (long)times[i] - times[i - 1];
        var sorted = spacing.Order().ToArray();
        long usual = sorted[sorted.Length / 2];
        long limit = Math.Max(MinGapSeconds, usual * GapFactor);
        for (int i = 1; i < times.Count; i++) gaps[i] = spacing[i - 1] > limit;
        return gaps;
    }
}
