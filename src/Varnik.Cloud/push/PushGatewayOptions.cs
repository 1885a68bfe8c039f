namespace Varnik.Cloud.Push;

public sealed class PushGatewayOptions
{
    /// <summary>Path prefix of the gateway's routes on the service's HTTP host.</summary>
    public string BasePath { get; set; } = "/push";

    /// <summary>Where registrations are kept (as hashes) so that a restart does not orphan the app's token.</summary>
    public string DataDir { get; set; } = Path.Combine(Path.GetTempPath(), "varnik-cloud");

    /// <summary>A comment line this often keeps idle streams (and any proxy between) from timing out.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// What a registering app must show in its "System" header: the edition's system identifier, as a phone's
    /// push service knows the app by its key. Empty lets anyone register (a gateway without a host).
    /// </summary>
    public string RegistrationKey { get; set; } = "";

    /// <summary>Registrations one address may make in a minute; an app registers once per start.</summary>
    public int RegistrationsPerMinute { get; set; } = 60;

    /// <summary>Notifications kept for a device whose stream is closed; beyond this the oldest go.</summary>
    public int MaxPendingPerDevice { get; set; } = 100;
}
