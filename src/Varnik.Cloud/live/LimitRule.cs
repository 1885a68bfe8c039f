namespace Varnik.Cloud.Live;

/// <summary>
/// When a reading counts as past its sensor's limits. The limits also encode which way a sensor alarms:
/// 10000 and -10000 stand for "no upper" and "no lower" on an analog sensor. On an on/off sensor both
/// states are ordinary readings, so the pairs (0,0), (1,1), (0,1) and (1,0) pick "alarm on 1", "alarm on 0",
/// "alarm on 1" and "never". An alarm sensor reads 0 for "normal" and 1 for "alarm" (the app shows 0 as
/// normal with a grey lamp), so it alarms on 1 only, whichever pair it carries, unless the pair is "never".
/// Types that are not measurements (push buttons, times, clocks) never alarm.
/// </summary>
public static class LimitRule
{
    public const float NoUpper = 10000f;
    public const float NoLower = -10000f;

    public static bool IsPastLimits(PlantPoint sensor, float value)
    {
        if (sensor.DisableAlert) return false;
        switch (sensor.Type)
        {
            case "status" or "time" or "clock":
                return false;
            case "alarm":
                return (sensor.Upper, sensor.Lower) != (1, 0) && value >= 0.5f;
            case "clickSW":
                var on = value >= 0.5f;
                return (sensor.Upper, sensor.Lower) switch
                {
                    (1, 0) => false,
                    (1, 1) => !on,
                    _ => on,
                };
            case "errorCode":
                return value >= 1f;
            default:
                return (sensor.Upper < NoUpper && value > sensor.Upper)
                    || (sensor.Lower > NoLower && value < sensor.Lower);
        }
    }

    /// <summary>Whether a sensor could alarm at all, so the simulator knows where an excursion shows.</summary>
    public static bool HasAnalogLimits(PlantPoint sensor) =>
        !sensor.DisableAlert && !sensor.IsBinary && sensor.Type is not ("time" or "clock" or "errorCode")
        && (sensor.Upper < NoUpper || sensor.Lower > NoLower);
}
