namespace Varnik.Cloud.Live;

/// <summary>
/// How one simulated value moves from reading to reading: analog values wander around their base and
/// follow their equipment's set point, counters count while the equipment runs, status words follow the
/// run switch, alarm and fault words change rarely, and now and then a value makes an excursion past its
/// limits for a few readings so alarms happen without anyone forcing them.
/// </summary>
sealed class PointMotion(PlantPoint point)
{
    public PlantPoint Point { get; set; } = point;
    public double Value = point.Value;
    public bool Offline;
    public int ExcursionLeft;
    public int ExcursionSign = 1;

    /// <summary>A value pinned from outside (admin or test), kept until released.</summary>
    public float? Forced;

    public void Step(Random random, PlantOptions options, bool running, double setPointShift, TimeSpan elapsed)
    {
        if (Forced is { } forced)
        {
            Value = forced;
            return;
        }
        var p = Point;
        switch (p.Type)
        {
            case "status" or "clickSW":
                Value = running ? 1 : 0;
                return;
            case "alarm":
                Value = Rare(random, options) ? 1 - Math.Round(Value) : Math.Round(Value);
                if (Value > 0 && random.NextDouble() < 0.3) Value = 0; // faults clear sooner than they come
                return;
            case "errorCode":
                Value = Rare(random, options) ? (Value > 0 ? 0 : 1 << random.Next(0, 4)) : Value;
                return;
            case "clock":
                var local = DateTime.Now;
                Value = local.Hour * 60 + local.Minute;
                return;
            case "time":
                if (running) Value += elapsed.TotalHours;
                return;
            case "electricityConsumption":
                if (running) Value += Math.Max(0, p.Amplitude) * elapsed.TotalHours;
                return;
        }

        var amplitude = Math.Abs(p.Amplitude);
        var target = p.Base + (p.Type == "temperature" ? setPointShift : 0);
        if (!running && p.Type is "current" or "power" or "frequency" or "flow" or "windSpeed" or "percentage" or "capacity")
            target = 0;

        if (ExcursionLeft == 0 && LimitRule.HasAnalogLimits(p) && random.NextDouble() < options.ExcursionChance)
        {
            ExcursionLeft = 4 + random.Next(6);
            ExcursionSign = p.Upper < LimitRule.NoUpper && (p.Lower <= LimitRule.NoLower || random.Next(2) == 0) ? 1 : -1;
        }
        if (ExcursionLeft > 0)
        {
            ExcursionLeft--;
            var edge = ExcursionSign > 0 ? p.Upper : p.Lower;
            target = edge + ExcursionSign * Math.Max(amplitude, Math.Abs(edge) * 0.05 + 0.5);
        }

        // Move part of the way to the target each reading, with a little noise, like plant with inertia.
        Value += (target - Value) * 0.35 + (random.NextDouble() * 2 - 1) * amplitude * 0.15;
    }

    static bool Rare(Random random, PlantOptions options) => random.NextDouble() < options.ExcursionChance;
}
