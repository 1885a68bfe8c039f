/*
 * Shared tools for the live tests: a real broker in a temporary folder, an MQTT client that queues
 * what it receives, a logger that keeps its lines and a polling wait. A test usually starts a
 * TestBroker, connects a TestSubscriber to it, subscribes and then takes messages one by one with
 * Next(). Messages arrive on the client's callback and cross to the test through a blocking queue.
 * Both the broker and the subscriber must be disposed, to end the connection and remove the
 * folder.
 */
using System.Collections.Concurrent;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using Varnik.Cloud.Live;

namespace Varnik.Cloud.Tests.Live;

/// <summary>A broker on a free loopback port with its own data folder, thrown away after the test.</summary>
sealed class TestBroker : IAsyncDisposable
{
    /// <summary>
    /// The folder is created with the object, before the broker starts, so an instance that was
    /// never started still needs disposing.
    /// </summary>
    public readonly string DataDir = Directory.CreateTempSubdirectory("varnik-broker-").FullName;
    /// <summary>
    /// The broker is given this same object, so a test can adjust it between the constructor and
    /// Broker.StartAsync().
    /// </summary>
    public readonly BrokerOptions Options;
    public readonly CapturingLogger<PlantBroker> Log = new();
    public readonly PlantBroker Broker;

    public TestBroker(ILiveAccess? access = null, BrokerLogins logins = BrokerLogins.Both)
    {
        // Port 0 lets the system pick a free port, so tests can run side by side; the real number
        // is read from Broker.Port after the start.
        Options = new BrokerOptions { Port = 0, DataDir = DataDir, User = "test-user", Password = "test-pass", Logins = logins };
        Broker = new PlantBroker(Options, Log, access);
    }

    /// <summary>
    /// Starts with the default options; a test that needs others constructs the object, changes
    /// Options and starts Broker itself.
    /// </summary>
    public static async Task<TestBroker> StartAsync()
    {
        var broker = new TestBroker();
        await broker.Broker.StartAsync();
        return broker;
    }

    public async ValueTask DisposeAsync()
    {
        // The broker goes first, because files it still holds open could block the delete. A
        // folder that can't be removed is left behind and does not fail the test.
        await Broker.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>An MQTT client set up as the app's is: TLS 1.2, the written root trusted, host name checked.</summary>
sealed class TestSubscriber : IAsyncDisposable
{
    public readonly IMqttClient Client = new MqttClientFactory().CreateMqttClient();
    public readonly BlockingCollection<(string Topic, string Payload, DateTime At)> Received = new();
    /// <summary>
    /// Set from the client's callback and polled by the test, hence volatile.
    /// </summary>
    public volatile bool Disconnected;

    public TestSubscriber()
    {
        // Attached before any connection is made, so not even the first message can slip past the
        // queue.
        Client.ApplicationMessageReceivedAsync += e =>
        {
            Received.Add((e.ApplicationMessage.Topic, Encoding.UTF8.GetString(e.ApplicationMessage.Payload), DateTime.UtcNow));
            return Task.CompletedTask;
        };
        Client.DisconnectedAsync += _ => { Disconnected = true; return Task.CompletedTask; };
    }

    /// <summary>
    /// With a root file, the server certificate must chain to that root; with null, the platform's
    /// own trust decides. The fresh client id keeps subscribers apart, since a broker ends an
    /// existing session when a second client uses the same id.
    /// </summary>
    public static MqttClientOptions Options(int port, string user, string password, string? rootPem)
    {
        return new MqttClientOptionsBuilder()
            .WithTcpServer("localhost", port)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId(Guid.NewGuid().ToString())
            .WithCredentials(user, password)
            .WithCleanSession(true)
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(60))
            .WithTimeout(TimeSpan.FromSeconds(10))
            .WithTlsOptions(tls =>
            {
                tls.UseTls(true).WithSslProtocols(SslProtocols.Tls12).WithTargetHost("localhost");
                if (rootPem != null)
                {
                    var roots = new X509Certificate2Collection();
                    roots.ImportFromPemFile(rootPem);
                    tls.WithTrustChain(roots);
                }
            })
            .Build();
    }

    /// <summary>
    /// A null password means the broker's own. Passing another password, or trustRoot false, lets a
    /// test see a refusal.
    /// </summary>
    public async Task<MqttClientConnectResultCode> ConnectAsync(TestBroker broker, string? password = null, bool trustRoot = true)
    {
        var result = await Client.ConnectAsync(Options(broker.Broker.Port, broker.Options.User,
            password ?? broker.Options.Password, trustRoot ? broker.Broker.RootCaPath : null));
        // Cleared once the connect returns, so a later true means a new disconnect. Reconnecting
        // through Client directly leaves the old value standing.
        Disconnected = false;
        return result.ResultCode;
    }

    /// <summary>
    /// MQTT delivers at the lower of the publisher's and the subscriber's level, so asking for the
    /// highest leaves the choice to the publisher.
    /// </summary>
    public Task SubscribeAsync(string topic) =>
        Client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
            .WithTopicFilter(topic, MqttQualityOfServiceLevel.ExactlyOnce).Build());

    /// <summary>
    /// Returns the oldest unread message, which may have come in before the step under test; drain
    /// Received first where that matters. It blocks the calling thread for up to 10 seconds by
    /// default and then fails the test.
    /// </summary>
    public (string Topic, string Payload, DateTime At) Next(TimeSpan? timeout = null)
    {
        Assert.True(Received.TryTake(out var item, timeout ?? TimeSpan.FromSeconds(10)), "no message arrived in time");
        return item;
    }

    public async ValueTask DisposeAsync()
    {
        // A failed goodbye, for instance after the broker has stopped, is swallowed so that it
        // can't hide the test's own result.
        try { if (Client.IsConnected) await Client.DisconnectAsync(); } catch { }
        Client.Dispose();
    }
}

/// <summary>Keeps what was logged so a test can check a line was written (and that no secret was).</summary>
sealed class CapturingLogger<T> : ILogger<T>
{
    /// <summary>
    /// A concurrent queue, as the broker may log from several threads while the test reads.
    /// </summary>
    public readonly ConcurrentQueue<(LogLevel Level, string Text)> Lines = new();
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    /// <summary>
    /// Only the formatter's text is kept. The usual formatter leaves the exception out, so a search
    /// for an exception's message may find nothing.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter) => Lines.Enqueue((logLevel, formatter(state, exception)));
    public bool Contains(string text) => Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
}

static class Wait
{
    /// <summary>Polls a condition with a generous bound, so a slow machine only makes the test slower.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the clock, so one that already holds returns at once.
        // Otherwise it is tried about every 20 ms, and the test fails with the given text after
        // the bound.
        while (!condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// For conditions that must be awaited, such as an HTTP call. The bound is checked only between
    /// attempts, so a condition that hangs is not cut short.
    /// </summary>
    public static async Task UntilAsync(Func<Task<bool>> condition, string what, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!await condition())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            await Task.Delay(20);
        }
    }
}
