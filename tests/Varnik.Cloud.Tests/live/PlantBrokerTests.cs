/*
 * Checks the plant's MQTT broker from outside, through real TLS connections on loopback: who may
 * log in, what a client may subscribe to or publish, and how the broker behaves when its port,
 * certificate files or clients fail. The tests start their own broker or work in their own
 * temporary folder, so they share no state. Where something must not arrive, a test usually sends
 * the unwanted message first and a wanted one after it, then checks which comes out first. One
 * test drives the stock mosquitto_sub program instead of the .NET client and is skipped where that
 * is missing.
 */
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using MQTTnet;
using Varnik.Cloud.Live;

namespace Varnik.Cloud.Tests.Live;

public class PlantBrokerTests
{
    [Fact]
    public async Task A_trusting_client_with_the_credentials_receives_what_the_plant_publishes()
    {
        await using var broker = await TestBroker.StartAsync();
        await using var sub = new TestSubscriber();
        Assert.Equal(MqttClientConnectResultCode.Success, await sub.ConnectAsync(broker));
        await sub.SubscribeAsync("equipment/e1");

        // The message for the other topic goes out first: were it delivered to this subscriber,
        // Next would return it in place of the expected one.
        Assert.True(await broker.Broker.PublishAsync("equipment/e2", Encoding.UTF8.GetBytes("other")));
        Assert.True(await broker.Broker.PublishAsync("equipment/e1", Encoding.UTF8.GetBytes("{\"id\":\"e1\"}")));

        var got = sub.Next();
        Assert.Equal("equipment/e1", got.Topic);
        Assert.Equal("{\"id\":\"e1\"}", got.Payload);
    }

    [Fact]
    public async Task A_client_cannot_publish_readings_to_other_clients()
    {
        await using var broker = await TestBroker.StartAsync();
        await using var listener = new TestSubscriber();
        await listener.ConnectAsync(broker);
        await listener.SubscribeAsync("equipment/e1");
        await using var forger = new TestSubscriber();
        await forger.ConnectAsync(broker);

        // The forged reading is sent at QoS 2, so this call returns after the broker has answered
        // it. The real one follows, and the listener must see "real" first.
        await forger.Client.PublishStringAsync("equipment/e1", "{\"id\":\"e1\",\"onlineState\":\"red\"}", MQTTnet.Protocol.MqttQualityOfServiceLevel.ExactlyOnce);
        await broker.Broker.PublishAsync("equipment/e1", Encoding.UTF8.GetBytes("real"));

        Assert.Equal("real", listener.Next().Payload);
        Assert.True(broker.Log.Contains("refused: clients may only subscribe"));
    }

    [Theory]
    [InlineData("#")]
    [InlineData("equipment/#")]
    [InlineData("equipment/+")]
    [InlineData("+/e1")]
    [InlineData("$SYS/#")]
    public async Task A_wildcard_or_broker_topic_subscription_is_refused_and_hears_nothing(string filter)
    {
        await using var broker = await TestBroker.StartAsync();
        await using var sub = new TestSubscriber();
        await sub.ConnectAsync(broker);
        // Calls the client directly because TestSubscriber.SubscribeAsync returns a plain Task,
        // which hides the result code needed here.
        var answer = await sub.Client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
            .WithTopicFilter(filter, MQTTnet.Protocol.MqttQualityOfServiceLevel.ExactlyOnce).Build());
        // MQTT 3.1.1 has one refusal code (0x80); every granted code is below it.
        Assert.True((int)answer.Items.Single().ResultCode >= 0x80, answer.Items.Single().ResultCode.ToString());
        await sub.SubscribeAsync("equipment/e1");

        // The refused filters that span equipment topics would match this message, so it would
        // come out ahead of "yours" if a refusal were reported but not enforced.
        await broker.Broker.PublishAsync("equipment/e2", Encoding.UTF8.GetBytes("not yours"));
        await broker.Broker.PublishAsync("equipment/e1", Encoding.UTF8.GetBytes("yours"));

        // The named topic still works, and the refused filter brought nothing else.
        Assert.Equal("yours", sub.Next().Payload);
        // Waits a further 300 ms, so a stray message that arrives after the wanted one is caught
        // as well.
        Assert.False(sub.Received.TryTake(out _, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task One_connection_holds_a_bounded_number_of_topics_of_bounded_length()
    {
        // Uses the constructor, not TestBroker.StartAsync, so that the limits are in place before
        // the broker starts.
        await using var broker = new TestBroker();
        broker.Options.MaxSubscriptionsPerClient = 3;
        broker.Options.MaxTopicLength = 40;
        await broker.Broker.StartAsync();
        await using var sub = new TestSubscriber();
        await sub.ConnectAsync(broker);
        // Turns the answer for a single topic into yes or no: codes below 0x80 are granted QoS
        // levels, from 0x80 up they are failures.
        async Task<bool> Granted(string topic) => (int)(await sub.Client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
            .WithTopicFilter(topic, MQTTnet.Protocol.MqttQualityOfServiceLevel.ExactlyOnce).Build())).Items.Single().ResultCode < 0x80;

        // Ten characters of prefix and forty of name make 50, over the limit of 40. The refused
        // topic must not use up a place either, since three more have to fit afterwards.
        Assert.False(await Granted("equipment/" + new string('x', 40)));
        foreach (var t in new[] { "equipment/e1", "equipment/e2", "equipment/e3" }) Assert.True(await Granted(t));
        // e1 to e3 fill the three places, so a fourth topic is turned down although its name is
        // short enough.
        Assert.False(await Granted("equipment/e4"));
        // Subscribing again to a held topic takes no new place; giving one up frees one.
        Assert.True(await Granted("equipment/e1"));
        await sub.Client.UnsubscribeAsync("equipment/e2");
        Assert.True(await Granted("equipment/e4"));

        // Shows that the late grant is real: e4 was refused earlier, and messages for it must now
        // arrive.
        await broker.Broker.PublishAsync("equipment/e4", Encoding.UTF8.GetBytes("four"));
        Assert.Equal("four", sub.Next().Payload);
    }

    [Fact]
    public async Task A_refused_login_logs_neither_the_offered_password_nor_the_offered_user_name()
    {
        await using var broker = await TestBroker.StartAsync();
        await using var sub = new TestSubscriber();
        // A password typed into the user name field.
        var options = TestSubscriber.Options(broker.Broker.Port, "pw-typed-as-user-5521", "guess-9137", broker.Broker.RootCaPath);
        var result = await sub.Client.ConnectAsync(options);
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, result.ResultCode);
        Assert.True(broker.Log.Contains("MQTT login refused"));
        // Searches the captured lines of all levels, since the logger reports each level as
        // enabled; a debug line holding either text would fail the test too.
        Assert.DoesNotContain(broker.Log.Lines, l => l.Text.Contains("pw-typed-as-user-5521") || l.Text.Contains("guess-9137"));
    }

    [Fact]
    public async Task A_wrong_password_is_refused_and_not_logged()
    {
        await using var broker = await TestBroker.StartAsync();
        await using var sub = new TestSubscriber();
        // Here the user name is right and just the password is wrong, so the refusal comes from
        // the password check. ConnectAsync returns the code rather than throwing, because the TLS
        // handshake succeeded.
        var result = await sub.ConnectAsync(broker, password: "guess-9137");
        Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, result);
        Assert.True(broker.Log.Contains("MQTT login refused"));
        Assert.DoesNotContain(broker.Log.Lines, l => l.Text.Contains("guess-9137"));
    }

    [Fact]
    public async Task A_client_that_does_not_trust_the_root_cannot_connect()
    {
        await using var broker = await TestBroker.StartAsync();
        await using var sub = new TestSubscriber();
        // With no root supplied, the client rejects the server certificate during the handshake.
        // No MQTT answer is ever received, so the failure is an exception and not a result code.
        // The check accepts any exception type, as that can differ by platform.
        await Assert.ThrowsAnyAsync<Exception>(() => sub.ConnectAsync(broker, trustRoot: false));
        Assert.False(sub.Client.IsConnected);
    }

    [Fact]
    public async Task The_certificate_is_kept_across_restarts_and_its_key_is_owner_only()
    {
        await using var first = await TestBroker.StartAsync();
        var rootBefore = File.ReadAllText(first.Broker.RootCaPath);
        // Stops the first broker but keeps its folder: disposing the TestBroker here would delete
        // the files the second one has to find.
        await first.Broker.StopAsync();

        // Same options, so same folder. Being declared later, this broker is disposed before the
        // TestBroker deletes that folder.
        await using var again = new PlantBroker(first.Options, new CapturingLogger<PlantBroker>());
        await again.StartAsync();
        Assert.Equal(rootBefore, File.ReadAllText(again.RootCaPath));

        // File.GetUnixFileMode is not supported on Windows, so the owner-only check runs on the
        // other systems.
        var key = Path.Combine(first.DataDir, BrokerCertificate.ServerKeyFileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        // The root file is handed to clients as their trust anchor, so it must carry the
        // certificate alone.
        Assert.DoesNotContain("PRIVATE KEY", rootBefore);

        using var root = X509Certificate2.CreateFromPem(rootBefore);
        var server = X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(first.DataDir, BrokerCertificate.ServerCertFileName)));
        // Compares names only: it shows that the server certificate names this root as its issuer,
        // and does not verify the signature.
        Assert.Equal(root.Subject, server.Issuer);
    }

    [Fact]
    public async Task Damaged_certificate_files_are_replaced_rather_than_stopping_the_service()
    {
        var dir = Directory.CreateTempSubdirectory("varnik-broker-").FullName;
        // The first call fills the empty folder. Its certificate is disposed at once, as the test
        // needs just the files and the root's path.
        var (first, rootPath) = BrokerCertificate.LoadOrCreate(dir);
        first.Dispose();
        File.WriteAllText(Path.Combine(dir, BrokerCertificate.ServerKeyFileName), "not a key");

        // The key file can no longer be parsed, so this call has to produce a usable pair again,
        // with a private key and the root at the same path as before.
        var (second, rootAgain) = BrokerCertificate.LoadOrCreate(dir);
        using (second) Assert.True(second.HasPrivateKey);
        Assert.Equal(rootPath, rootAgain);
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Messages_dropped_for_a_slow_subscriber_are_counted_and_logged()
    {
        await using var broker = new TestBroker();
        // A queue of five is far smaller than the 50 messages sent below, and the short log
        // interval keeps the wait for the summary line brief.
        broker.Options.MaxPendingMessagesPerClient = 5;
        broker.Options.DropLogInterval = TimeSpan.FromMilliseconds(200);
        await broker.Broker.StartAsync();
        await using var sub = new TestSubscriber();
        using var release = new ManualResetEventSlim();
        // A QoS 2 delivery is acknowledged only when the handler returns: holding it fills the queue.
        sub.Client.ApplicationMessageReceivedAsync += _ => { release.Wait(TimeSpan.FromSeconds(20)); return Task.CompletedTask; };
        await sub.ConnectAsync(broker);
        await sub.SubscribeAsync("equipment/e1");

        for (var i = 0; i < 50; i++) await broker.Broker.PublishAsync("equipment/e1", [(byte)i]);
        // Dropping and logging happen on the broker's side at their own pace, so the count and
        // then the log line are polled for.
        await Wait.UntilAsync(() => broker.Broker.DroppedMessages > 0, "the broker to drop a message");
        await Wait.UntilAsync(() => broker.Log.Contains("dropped"), "the drops to be logged");
        release.Set();
        // Dozens of drops make a line per interval with their count, not a line each.
        var lines = broker.Log.Lines.Where(l => l.Text.Contains("dropped")).ToList();
        // Fifty messages against a queue of five should lose about forty; the bound of ten leaves
        // room for those already on their way.
        Assert.True(broker.Broker.DroppedMessages >= 10, $"{broker.Broker.DroppedMessages} dropped");
        Assert.InRange(lines.Count, 1, 3);
    }

    [Fact]
    public async Task A_taken_port_leaves_the_service_up_without_its_broker()
    {
        // Holds a port the system picked for the length of the test, so the broker is certain to
        // find it taken.
        using var squatter = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        squatter.Start();
        var port = ((System.Net.IPEndPoint)squatter.LocalEndpoint).Port;
        var dir = Directory.CreateTempSubdirectory("varnik-broker-").FullName;
        // Goes through ModuleHost because the rule concerns the service: if the module threw on
        // the failed bind, StartAsync would throw here and fail the test.
        await using var host = await ModuleHost.StartAsync(new MqttBrokerModule(new BrokerOptions { Port = port, DataDir = dir }));
        var broker = (PlantBroker)host.Services.GetService(typeof(PlantBroker))!;
        Assert.False(broker.IsRunning);
        // Publishing without a running broker must answer false, not throw, so callers can carry
        // on.
        Assert.False(await broker.PublishAsync("equipment/e1", [1]));
    }

    [Fact]
    public async Task A_dropped_client_can_reconnect_and_receive_again()
    {
        await using var broker = await TestBroker.StartAsync();
        await using var sub = new TestSubscriber();
        await sub.ConnectAsync(broker);
        await sub.SubscribeAsync("equipment/e1");

        Assert.Equal(1, await broker.Broker.DisconnectAllClientsAsync());
        // The broker's call can return before the client has noticed. Reconnecting while the
        // client still believes it is connected would fail, so the test waits for its flag.
        await Wait.UntilAsync(() => sub.Disconnected, "the client to see the drop");

        Assert.Equal(MqttClientConnectResultCode.Success, await sub.ConnectAsync(broker));
        // The client asks for a clean session, so its earlier subscription is gone and has to be
        // made again.
        await sub.SubscribeAsync("equipment/e1");
        await broker.Broker.PublishAsync("equipment/e1", Encoding.UTF8.GetBytes("after"));
        Assert.Equal("after", sub.Next().Payload);
    }

    [Fact]
    public async Task A_paused_broker_refuses_connections_and_comes_back_by_itself()
    {
        await using var broker = await TestBroker.StartAsync();
        // Long enough that the checks below run while it is down, on a busy machine too.
        await broker.Broker.PauseAsync(TimeSpan.FromSeconds(3));
        Assert.False(broker.Broker.IsRunning);
        // A pause looks the same to publishers as a broker that never started: the answer is
        // false.
        Assert.False(await broker.Broker.PublishAsync("equipment/e1", [1]));

        await using (var early = new TestSubscriber())
            await Assert.ThrowsAnyAsync<Exception>(() => early.ConnectAsync(broker));

        // The pause lasts three seconds, but the restart may come late on a loaded machine, hence
        // the limit of 60 instead of the default 20.
        await Wait.UntilAsync(() => broker.Broker.IsRunning, "the broker to start again", seconds: 60);
        await using var sub = new TestSubscriber();
        Assert.Equal(MqttClientConnectResultCode.Success, await sub.ConnectAsync(broker));
    }

    // The broker library refuses an empty client identifier, so the stock client is given one, as the app does.
    [MosquittoFact]
    public async Task A_stock_mosquitto_client_works_with_the_written_root_and_is_refused_otherwise()
    {
        await using var broker = await TestBroker.StartAsync();
        var port = broker.Broker.Port.ToString();
        // -C 1 makes the client exit after one message and -W 40 makes it give up after 40
        // seconds, so the processes end by themselves. The logins differ and are added per run.
        var common = new[] { "-h", "localhost", "-p", port, "-V", "mqttv311", "-q", "2", "-t", "equipment/e1", "-i", "mosquitto-" + Guid.NewGuid().ToString("N"), "-C", "1", "-W", "40", "--tls-version", "tlsv1.2" };

        using var good = Mosquitto(common, "-u", broker.Options.User, "-P", broker.Options.Password, "--cafile", broker.Broker.RootCaPath);
        await Wait.UntilAsync(async () => await broker.Broker.ConnectedClientCountAsync() == 1, "mosquitto_sub to connect");
        // Connected is not yet subscribed: publish until the one message it waits for has reached it.
        for (int i = 0; i < 150 && !good.HasExited; i++)
        {
            await broker.Broker.PublishAsync("equipment/e1", Encoding.UTF8.GetBytes("{\"id\":\"e1\"}"));
            await Task.Delay(200);
        }
        // 45 seconds outlasts the client's limit of 40, so a client that received nothing has
        // normally exited by then and is caught by its exit code.
        Assert.True(good.WaitForExit(45_000), "mosquitto_sub received nothing");
        Assert.Equal(0, good.ExitCode);
        Assert.Contains("{\"id\":\"e1\"}", good.StandardOutput.ReadToEnd());

        using var wrongPassword = Mosquitto(common, "-u", broker.Options.User, "-P", "wrong", "--cafile", broker.Broker.RootCaPath);
        Assert.True(wrongPassword.WaitForExit(45_000));
        Assert.NotEqual(0, wrongPassword.ExitCode);

        // The system's trust store does not hold our private root: the handshake must fail.
        using var untrusting = Mosquitto(common, "-u", broker.Options.User, "-P", broker.Options.Password, "--capath", "/etc/ssl/certs");
        Assert.True(untrusting.WaitForExit(45_000));
        Assert.NotEqual(0, untrusting.ExitCode);
    }

    /// <summary>
    /// ArgumentList passes each argument on as it is, so paths and passwords need no quoting. The
    /// caller owns the process and disposes it.
    /// </summary>
    static Process Mosquitto(string[] common, params string[] more)
    {
        var info = new ProcessStartInfo("/usr/bin/mosquitto_sub") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in common.Concat(more)) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }
}

/// <summary>Runs only where Debian's mosquitto-clients is installed, and says so when it is not.</summary>
public sealed class MosquittoFactAttribute : FactAttribute
{
    public const string Path = "/usr/bin/mosquitto_sub";

    /// <summary>
    /// Setting Skip in the constructor makes xUnit report the test as skipped with this reason,
    /// rather than passed or failed.
    /// </summary>
    public MosquittoFactAttribute()
    {
        if (!File.Exists(Path)) Skip = "mosquitto_sub is not installed (apt-get install mosquitto-clients)";
    }
}
