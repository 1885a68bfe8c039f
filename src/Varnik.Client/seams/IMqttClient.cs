namespace Varnik.Client.Seams;

/// <summary>
/// An MQTT 3.1.1 client as the live channel uses it. The connect asks for a clean session, a keep-alive of
/// 60 s and no will. Both events are raised on a thread of the client, never on the main thread, and only
/// for a connection that was up: a failed connect attempt is told by <see cref="ConnectAsync"/> alone.
/// </summary>
public interface IMqttClient : IDisposable
{
    bool IsConnected { get; }

    /// <summary>
    /// Connects with the identifier (and the login when a user name is given). True when the broker accepted
    /// the connection, false when it answered without one; throws with the reason when the attempt failed.
    /// </summary>
    Task<bool> ConnectAsync(string clientId, string? userName, string? password, int timeoutMs);

    /// <summary>Subscribes one topic at the given quality of service.</summary>
    Task SubscribeAsync(string topic, int qos);

    Task UnsubscribeAsync(string topic);

    Task DisconnectAsync();

    /// <summary>A message on a subscribed topic: the topic and a copy of the payload the caller may keep.</summary>
    event Action<string, byte[]>? MessageReceived;

    /// <summary>The connection closed (the broker or the network ended it).</summary>
    event Action? ConnectionClosed;
}
