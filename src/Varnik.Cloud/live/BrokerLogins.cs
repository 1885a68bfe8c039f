namespace Varnik.Cloud.Live;

/// <summary>
/// Which logins the broker takes. "shared": the edition's one user name and password, which every device and
/// every copy of the app speaks; such a connection may subscribe to any equipment, so whoever holds that login
/// hears every site. "session": the edition's user name with a live session token of the HTTP API as the
/// password; such a connection hears only what its account may see, as the HTTP API shows it. "both" takes
/// either, for a plant whose apps are not all of one kind.
/// </summary>
public enum BrokerLogins { Shared, Session, Both }

public static class BrokerLoginsText
{
    public static BrokerLogins Parse(string text) => text switch
    {
        "shared" => BrokerLogins.Shared,
        "session" => BrokerLogins.Session,
        "both" => BrokerLogins.Both,
        _ => throw new ArgumentException($"--broker-auth takes shared, session or both, not \"{text}\""),
    };

    public static bool TakesShared(this BrokerLogins logins) => logins != BrokerLogins.Session;
    public static bool TakesSession(this BrokerLogins logins) => logins != BrokerLogins.Shared;
}

/// <summary>
/// What a connection that logged in with a session token may hear: the broker asks here, and the answers come
/// from the rules the HTTP API applies, so the two never tell an account different things.
/// </summary>
public interface ILiveAccess
{
    /// <summary>The account of a live session token, or null; a check counts as a use of the session.</summary>
    long? AccountOf(string token);

    /// <summary>The account's role on the equipment's site, or null when the account may not see the equipment.</summary>
    string? RoleOn(long accountId, string token, string equipmentId);

    /// <summary>True when the topic is the event topic (push token) of a phone bound to the account.</summary>
    bool HoldsEventTopic(long accountId, string topic);

    /// <summary>
    /// The reading as the role may see it: the same bytes when it hides nothing from the role, else a copy
    /// without the points hidden from it. A payload that is no reading is handed on as it is.
    /// </summary>
    byte[]? ShownTo(string role, ReadOnlySpan<byte> reading);
}

/// <summary>A connection logged in with a session token, kept with the connection.</summary>
public sealed class SessionLogin(long accountId, string token)
{
    public long AccountId { get; } = accountId;
    public string Token { get; } = token;
    /// <summary>Subscribed equipment topics and the account's role on their site.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, string> Roles { get; } = new(StringComparer.Ordinal);
}
