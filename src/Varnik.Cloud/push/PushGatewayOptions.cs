namespace Varnik.Cloud.Push;

public sealed class PushGatewayOptions
{
    /// <summary>Path prefix of the gateway's routes on the service's HTTP host.</summary>
    public string BasePath { get; set; } = "/push";

    /// <summary>Where registrations are kept (as hashes) so that a restart does not orphan the app's token.</summary>
    public string DataDir { get; set; } = Path.Combine(Path.GetTempPath(), "varnik-cloud");

    /// <summary>A comment line this often keeps idle streams (and any proxy between) from timing out.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Notifications kept for a device whose stream is closed; beyond this the oldest go.</summary>
    public int MaxPendingPerDevice { get; set; } = 100;
}
