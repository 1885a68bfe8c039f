namespace Varnik.Cloud.Live;

/// <summary>One piece of equipment as the plant runs it: what it is, where it hangs, what it measures.</summary>
public sealed record PlantEquipment(
    string Id,
    string Name,
    string ProjectId,
    string Gateway,
    IReadOnlyList<PlantPoint> Sensors,
    IReadOnlyList<PlantPoint> Controllers,
    string OnlineState = "green");

/// <summary>
/// One sensor or controller. <see cref="Base"/> and <see cref="Amplitude"/> shape the made-up readings;
/// <see cref="NeverResponds"/> marks a controller that takes commands but never acts on them, so the app's
/// timeout path can be shown. <see cref="OwnerHidden"/> travels in the readings, as in the HTTP records, so the
/// app can keep from the site owner what the service's answers keep from them.
/// </summary>
public sealed record PlantPoint(
    string Id,
    int Device,
    int Address,
    string Type,
    string Unit,
    string Display,
    float Upper,
    float Lower,
    bool DisableAlert,
    int FrequencyMinutes,
    int FrequencyTimes,
    float Value,
    double Base,
    double Amplitude,
    bool NeverResponds = false,
    bool OwnerHidden = false)
{
    /// <summary>On/off and push-button types carry whole values only.</summary>
    public bool IsBinary => Type is "status" or "clickSW" or "alarm";
}

/// <summary>One value as it is stored: current reading and history cell alike.</summary>
public readonly record struct PointReading(string SensorId, bool Valid, float Value);
