using System.Net;

namespace Varnik.Cloud.Live;

/// <summary>Settings of the embedded MQTT broker. The defaults are the local edition's.</summary>
public sealed class BrokerOptions
{
    /// <summary>Loopback by default (IPv4 and IPv6): the broker is for the app on this machine, not for the
    /// network. Another address only when the operator names one.</summary>
    public IReadOnlyList<IPAddress> BindAddresses { get; set; } = [IPAddress.Loopback, IPAddress.IPv6Loopback];

    /// <summary>TLS port; 0 picks a free port (the real one is then <see cref="PlantBroker.Port"/>).</summary>
    public int Port { get; set; } = 8800;

    public string User { get; set; } = ServiceDefaults.Local.BrokerUser;
    public string Password { get; set; } = ServiceDefaults.Local.BrokerPassword;

    /// <summary>The logins taken: the shared one, a session token (as the password of <see cref="User"/>), or either.</summary>
    public BrokerLogins Logins { get; set; } = BrokerLogins.Both;

    /// <summary>How often the sessions of connections that logged in with a token are checked; an ended one is closed.</summary>
    public TimeSpan SessionCheckInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Where the certificate and its root are kept between runs.</summary>
    public string DataDir { get; set; } = Path.Combine(Path.GetTempPath(), "varnik-cloud");

    /// <summary>
    /// Messages a slow subscriber may have waiting. The library's default (1,000) silently drops the oldest,
    /// which a burst of readings to an app that is busy drawing reaches easily.
    /// </summary>
    public int MaxPendingMessagesPerClient { get; set; } = 100_000;

    /// <summary>Bytes a slow subscriber may have waiting; past this new messages for it are dropped.</summary>
    public long MaxPendingBytesPerClient { get; set; } = 16 * 1024 * 1024;

    /// <summary>Topics one connection may hold at once; the app holds one per equipment it follows live and its
    /// phone's event topic, a few hundred at most.</summary>
    public int MaxSubscriptionsPerClient { get; set; } = 5_000;

    /// <summary>Longest topic a client may subscribe to; an equipment topic is short, a push token some hundred characters.</summary>
    public int MaxTopicLength { get; set; } = 1_024;

    /// <summary>Largest packet a client may send; a reading is a few KB, a login far less.</summary>
    public int MaxPacketBytes { get; set; } = 256 * 1024;

    /// <summary>Time from connecting to a finished login (TLS included); a connection that takes longer is closed.</summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Drops are logged as one count per this interval.</summary>
    public TimeSpan DropLogInterval { get; set; } = TimeSpan.FromSeconds(10);
}
