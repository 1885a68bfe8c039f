/*
 * Builds minute-by-minute history by laying stored cells over generated ones. Span first cuts the
 * asked range down to whole minutes that have history; Page then walks one slice of them from the
 * newest back, while Series walks them all from the oldest on. Both fetch the stored rows for
 * their range in one call and fill gaps cell by cell. Times are Unix seconds, and rows sit on
 * multiples of 60.
 */
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// History of one equipment as pages of one row a minute, newest first. Stored rows (written by the live
/// plant) win; every other minute since the equipment's history began is made up by <see cref="SyntheticHistory"/>.
/// </summary>
public sealed class HistoryReader(PlantStore plant, TimeProvider clock)
{
    /// <summary>The minutes with history inside [from, to], newest first, as (first, last, count).</summary>
    public (long Newest, long Oldest, int Count) Span(EquipmentRow e, long from, long to)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        // The start is rounded up and the end down, so no minute outside the range slips in: from
        // 61 to 200, with older history and a later clock, gives oldest 120, newest 180 and count
        // 2.
        var oldest = Math.Max(CeilMinute(from), CeilMinute(e.HistoryFrom));
        var newest = Math.Min(to - Mod(to), now - Mod(now));
        // The zeros are no real times, so callers must test Count before using the ends.
        if (newest < oldest) return (0, 0, 0);
        return (newest, oldest, (int)((newest - oldest) / 60 + 1));
    }

    public EquipmentTable Page(EquipmentRow e, List<SensorRow> fields, long from, long to, PageRequest page)
    {
        var sensors = fields.Where(f => f.Kind == SensorRow.SensorKind).ToList();
        var (newest, _, count) = Span(e, from, to);
        var table = new EquipmentTable { page = page.Page, limit = page.Limit, total = count, allPages = PageRequest.AllPages(count, page.Limit) };
        if (count == 0 || sensors.Count == 0) return table;
        table.sensors = sensors.Select(s => new TableSensor { sensorid = s.Data.id ?? "", display = s.Data.display ?? "", unit = s.Data.unit ?? "", type = s.Data.type ?? "" }).ToList();
        var first = page.Offset;
        // Both indexes count back from the newest minute and are inclusive: with count 130, offset
        // 100 and limit 50, the page covers 100 to 129.
        var last = Math.Min(count, first + page.Limit) - 1;
        if (first > last) return table;
        // The larger index is the earlier minute, so last gives the lower bound.
        var stored = plant.StoredHistory(e.Id, newest - last * 60L, newest - first * 60L);
        for (var k = first; k <= last; k++)
        {
            var minute = newest - k * 60L;
            table.raws.Add(new TableData { timestamp = (int)minute, data = Row(sensors, minute, stored.GetValueOrDefault(minute)) });
        }
        return table;
    }

    /// <summary>Every reading of one sensor inside [from, to], oldest first (for reports).</summary>
    public List<(long Time, bool Valid, float Value)> Series(EquipmentRow e, SensorRow sensor, long from, long to)
    {
        var (newest, oldest, count) = Span(e, from, to);
        var result = new List<(long, bool, float)>(count);
        if (count == 0) return result;
        var stored = plant.StoredHistory(e.Id, oldest, newest);
        for (var minute = oldest; minute <= newest; minute += 60)
        {
            // A stored cell marked invalid still wins; only a missing one is generated.
            var cell = stored.TryGetValue(minute, out var row) ? row.FirstOrDefault(c => c.sensorid == sensor.Data.id) : null;
            if (cell != null) result.Add((minute, cell.valid, cell.value));
            else
            {
                var made = SyntheticHistory.Cell(sensor, minute / 60);
                result.Add((minute, made.Valid, made.Value));
            }
        }
        return result;
    }

    private static List<TableRawData> Row(List<SensorRow> sensors, long minute, List<TableRawData>? stored)
    {
        var row = new List<TableRawData>(sensors.Count);
        // Cells follow the order of the sensors list, which Page also uses for table.sensors, so
        // columns line up.
        foreach (var s in sensors)
        {
            var cell = stored?.FirstOrDefault(c => c.sensorid == s.Data.id);
            if (cell == null)
            {
                var made = SyntheticHistory.Cell(s, minute / 60);
                cell = new TableRawData { sensorid = made.SensorId, valid = made.Valid, value = made.Value };
            }
            row.Add(cell);
        }
        return row;
    }

    /// <summary>
    /// The remainder in C# takes the sign of t; adding 60 keeps the result in 0 to 59, so -30 gives
    /// 30 and still rounds down to -60.
    /// </summary>
    private static long Mod(long t) => ((t % 60) + 60) % 60;
    private static long CeilMinute(long t) => Mod(t) == 0 ? t : t - Mod(t) + 60;
}
