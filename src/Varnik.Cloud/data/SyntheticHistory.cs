namespace Varnik.Cloud.Data;

/// <summary>
/// Made-up readings for minutes that have no stored history row. The value of a sensor at a minute depends
/// only on the sensor's id, its shape (base and swing) and the minute, so the same span reads the same on
/// every query and after every restart, and a week of history for the whole plant costs no start-up time.
/// </summary>
public static class SyntheticHistory
{
    /// <summary>One in this many readings is marked invalid (a missed poll of the gateway).</summary>
    private const int InvalidOneIn = 97;

    public static HistoryCell Cell(SensorRow s, long minute)
    {
        var id = s.Data.id ?? "";
        var h = Hash(id, minute);
        var valid = h % InvalidOneIn != 0;
        return new HistoryCell(id, valid, Value(s.Data.type ?? "", s.SimBase, s.SimAmp, id, minute));
    }

    public static float Value(string type, double simBase, double simAmp, string sensorId, long minute)
    {
        var seed = Hash(sensorId, 0);
        switch (type)
        {
            case "status":
            case "clickSW":
                // Runs in blocks of a few hours, mostly on during the day.
                var block = (minute / 60 / 3) ^ (long)(seed & 0xFF);
                return Hash(sensorId, block) % 4 == 0 ? 0 : 1;
            case "alarm":
                return Hash(sensorId, minute / 45) % 23 == 0 ? 1 : 0;
            case "errorCode":
                return Hash(sensorId, minute / 120) % 17 == 0 ? (float)(1 + Hash(sensorId, minute / 120 + 1) % 9) : 0;
            case "clock":
                return (float)((minute + (long)simBase) % 1440);
            case "electricityConsumption":
                // A meter only counts up.
                return (float)Math.Round(simBase + minute % 1_000_000 * Math.Max(simAmp, 0.01) / 60.0, 1);
        }
        var phase = (seed % 1440) / 1440.0 * Math.PI * 2;
        var day = Math.Sin(2 * Math.PI * (minute % 1440) / 1440.0 + phase);
        var noise = (Hash(sensorId, minute) % 1000 / 1000.0 - 0.5) * 0.3;
        return (float)Math.Round(simBase + simAmp * (day + noise), 2);
    }

    /// <summary>FNV-1a over the id and the number: stable across runs and platforms, unlike string.GetHashCode.</summary>
    private static ulong Hash(string id, long n)
    {
        var h = 14695981039346656037UL;
        foreach (var ch in id) { h ^= ch; h *= 1099511628211UL; }
        for (var i = 0; i < 8; i++) { h ^= (byte)(n >> (i * 8)); h *= 1099511628211UL; }
        h ^= h >> 29; h *= 0xBF58476D1CE4E5B9UL; h ^= h >> 32;
        return h;
    }
}
