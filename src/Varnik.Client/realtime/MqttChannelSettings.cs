using Varnik.Client.Core;

namespace Varnik.Client.Realtime;

/// <summary>
/// The live channel's settings: the edition's broker and login, and the timings, which tests shorten.
/// The root certificate is read when a client is made, because the embedded service writes it after start.
/// </summary>
public sealed class MqttChannelSettings
{
    public string BrokerHost { get; init; } = "";
    public int BrokerPort { get; init; } = 8800;
    public bool IsEncrypted { get; init; } = true;
    public string UserName { get; init; } = "";
    public string Password { get; init; } = "";
    /// <summary>True: the password is the signed-in account's session token, and without one the channel waits.</summary>
    public bool SessionLogin { get; init; }
    /// <summary>The session token of the signed-in account, empty when nobody is signed in.</summary>
    public Func<string> SessionToken { get; init; } = () => "";
    /// <summary>The PEM file of the broker's root; empty for the system roots.</summary>
    public Func<string> CaFile { get; init; } = () => "";

    /// <summary>Pause before each connect attempt, in milliseconds.</summary>
    public int ConnectionDelayMs { get; init; } = 500;
    /// <summary>How long a connect attempt may wait for the broker, in milliseconds.</summary>
    public int TimeoutOnConnectionMs { get; init; } = 30000;
    /// <summary>The hand-over tick, in seconds.</summary>
    public float TickSeconds { get; init; } = 0.1f;
    /// <summary>Readings waiting for the main thread at most; beyond it superseded readings go first.</summary>
    public int QueueCapacity { get; init; } = 10_000;
    /// <summary>Readings one tick merges at most, well above the rate the plant publishes at.</summary>
    public int MaxPerTick { get; init; } = 1_000;
    /// <summary>First wait after a failed attempt, doubling up to <see cref="BackoffMaxSeconds"/>.</summary>
    public double BackoffFirstSeconds { get; init; } = 0.5;
    public double BackoffMaxSeconds { get; init; } = 30;
    /// <summary>How often the plant publishes each equipment; values three intervals old count as stale.</summary>
    public double PublishIntervalSeconds { get; init; } = 5;

    public double StaleAfterSeconds => 3 * PublishIntervalSeconds;

    /// <param name="sessionToken">The signed-in account's session token, for an edition that logs in with it.</param>
    public static MqttChannelSettings From(AppSettings settings, Func<string>? sessionToken = null)
    {
        var edition = settings.Edition;
        return new MqttChannelSettings
        {
            BrokerHost = edition.BrokerHost,
            BrokerPort = edition.BrokerPort,
            UserName = edition.BrokerUser,
            Password = edition.BrokerPassword,
            SessionLogin = edition.BrokerAuth == "session",
            SessionToken = sessionToken ?? (() => ""),
            CaFile = () => edition.BrokerCa,
            PublishIntervalSeconds = settings.LivePublishInterval,
        };
    }
}
