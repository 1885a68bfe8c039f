/*
 * Stands in for an MQTT connection by recording calls and completing each one at once. NextConnect
 * decides how a connect ends, while Deliver and Drop play the broker's part: they raise the events
 * through Task.Run and wait, so the handlers have finished when they return.
 */
using System.Collections.Concurrent;
using System.Text;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;

namespace Varnik.TestKit;

/// <summary>A broker-less MQTT client: the test decides how each connect ends and delivers messages itself.</summary>
public sealed class FakeMqttClient : IMqttClient
{
    public readonly MqttEndpoint Endpoint;
    public readonly ConcurrentQueue<string> Subscribed = new(), Unsubscribed = new();
    /// <summary>
    /// Filled in step with Subscribed: the n-th entry here belongs to the n-th topic there.
    /// </summary>
    public readonly ConcurrentQueue<int> QoS = new();
    public readonly ConcurrentQueue<(string Id, string? User, string? Password, int Timeout)> Connects = new();
    public Func<bool> NextConnect = () => true;
    public volatile bool Connected;
    public bool Disposed;

    public FakeMqttClient(MqttEndpoint endpoint) => Endpoint = endpoint;

    public bool IsConnected => Connected;
    public event Action<string, byte[]>? MessageReceived;
    public event Action? ConnectionClosed;

    public Task<bool> ConnectAsync(string clientId, string? userName, string? password, int timeoutMs)
    {
        Connects.Enqueue((clientId, userName, password, timeoutMs));
        Connected = NextConnect();
        return Task.FromResult(Connected);
    }

    public Task SubscribeAsync(string topic, int qos)
    {
        Subscribed.Enqueue(topic);
        QoS.Enqueue(qos);
        return Task.CompletedTask;
    }

    public Task UnsubscribeAsync(string topic)
    {
        Unsubscribed.Enqueue(topic);
        return Task.CompletedTask;
    }

    public Task DisconnectAsync()
    {
        // Raises no ConnectionClosed; only Drop does, so a test can tell a requested end from a
        // lost connection.
        Connected = false;
        return Task.CompletedTask;
    }

    /// <summary>A message as the client's thread delivers it.</summary>
    public void Deliver(string topic, string payload) =>
        Task.Run(() => MessageReceived?.Invoke(topic, Encoding.UTF8.GetBytes(payload))).Wait();

    /// <summary>The broker ends the connection.</summary>
    public void Drop()
    {
        // Cleared before the event, so a handler that asks IsConnected already sees false.
        Connected = false;
        Task.Run(() => ConnectionClosed?.Invoke()).Wait();
    }

    /// <summary>
    /// Counts MessageReceived handlers only, which shows whether a user of the client has
    /// unsubscribed.
    /// </summary>
    public int HandlerCount => MessageReceived?.GetInvocationList().Length ?? 0;

    public void Dispose() => Disposed = true;
}
