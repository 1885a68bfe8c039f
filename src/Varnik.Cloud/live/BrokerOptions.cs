using System.Net;

namespace Varnik.Cloud.Live;

/// <summary>Settings of the embedded MQTT broker. The defaults are the local edition's.</summary>
public sealed class BrokerOptions
{
    /// <summary>Loopback by default: the broker is for the app on this machine, not for the network.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>TLS port; 0 picks a free port (the real one is then <see cref="PlantBroker.Port"/>).</summary>
    public int Port { get; set; } = 8800;

    public string User { get; set; } = "varnik-device";
    public string Password { get; set; } = "local-broker-pass";

    /// <summary>Where the certificate and its root are kept between runs.</summary>
    public string DataDir { get; set; } = Path.Combine(Path.GetTempPath(), "varnik-cloud");

    /// <summary>
    /// Messages a slow subscriber may have waiting. The library's default (1,000) silently drops the oldest,
    /// which a burst of readings to an app that is busy drawing reaches easily.
    /// </summary>
    public int MaxPendingMessagesPerClient { get; set; } = 100_000;
}
