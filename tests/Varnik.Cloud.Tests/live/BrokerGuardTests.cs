using System.Net;
using System.Net.NetworkInformation;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using Varnik.Cloud.Live;

namespace Varnik.Cloud.Tests.Live;

/// <summary>What a hostile or broken client can make the broker hold: nothing large, nothing for long.</summary>
public sealed class BrokerGuardTests
{
    /// <summary>
    /// The short login time is set before configure runs, so a test can replace it. Options must be
    /// complete before StartAsync.
    /// </summary>
    private static async Task<TestBroker> Start(Action<BrokerOptions>? configure = null)
    {
        var broker = new TestBroker();
        broker.Options.LoginTimeout = TimeSpan.FromMilliseconds(500);
        configure?.Invoke(broker.Options);
        await broker.Broker.StartAsync();
        return broker;
    }

    /// <summary>
    /// The returned stream owns the connection: disposing it closes the network stream and the
    /// socket beneath, so the caller needs no TcpClient.
    /// </summary>
    private static async Task<SslStream> Tls(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        // A hostile client trusts whatever it is shown.
        var tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "localhost", EnabledSslProtocols = SslProtocols.Tls12 });
        return tls;
    }

    /// <summary>True when the broker closes the connection within the time (reads end or fail).</summary>
    private static async Task<bool> ClosedWithin(Stream s, TimeSpan time)
    {
        // The time covers all reads together, not each one, so a broker that keeps sending data
        // does not extend it.
        using var cancel = new CancellationTokenSource(time);
        try
        {
            var buffer = new byte[64];
            // Anything sent before the close is read and ignored; a read of 0 bytes marks the end
            // of the stream.
            while (await s.ReadAsync(buffer, cancel.Token) > 0) { }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (IOException) { return true; }
    }

    [Fact]
    public async Task A_packet_claiming_more_than_the_bound_closes_the_connection_before_login()
    {
        // With the login time at 30 seconds, a close within 5 seconds must come from the announced
        // size and not from the login timeout.
        await using var broker = await Start(o => o.LoginTimeout = TimeSpan.FromSeconds(30));
        await using var tls = await Tls(broker.Broker.Port);
        // CONNECT announcing 200 MB, then nothing: the broker must not wait for (or make room for) the body.
        var length = 200 * 1024 * 1024;
        // 0x10 is the first byte of an MQTT CONNECT packet.
        var header = new List<byte> { 0x10 };
        // MQTT writes the length in groups of 7 bits, lowest first, with the top bit set while
        // more follow. 209715200 is 100 times 2^21, so the bytes are 0x80, 0x80, 0x80, 0x64, which
        // stays within the four bytes MQTT allows.
        do { var b = (byte)(length & 0x7F); length >>= 7; header.Add(length > 0 ? (byte)(b | 0x80) : b); } while (length > 0);
        await tls.WriteAsync(header.ToArray());
        await tls.FlushAsync();
        Assert.True(await ClosedWithin(tls, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task Connections_that_never_start_tls_or_never_log_in_are_closed()
    {
        await using var broker = await Start();
        using var plain = new TcpClient();
        await plain.ConnectAsync(IPAddress.Loopback, broker.Broker.Port);
        // This client sends nothing at all, so the time limit has to cover the wait for the TLS
        // handshake too.
        Assert.True(await ClosedWithin(plain.GetStream(), TimeSpan.FromSeconds(5)), "a connection that never started TLS stayed open");

        await using var silent = await Tls(broker.Broker.Port);
        Assert.True(await ClosedWithin(silent, TimeSpan.FromSeconds(5)), "a TLS connection that never logged in stayed open");

        // A client that logs in in time is served as before.
        await using var sub = new TestSubscriber();
        Assert.Equal(MQTTnet.MqttClientConnectResultCode.Success, await sub.ConnectAsync(broker));
    }

    [Fact]
    public async Task The_broker_listens_on_loopback_only()
    {
        await using var broker = await Start();
        using (var v6 = new TcpClient(AddressFamily.InterNetworkV6))
        {
            if (Socket.OSSupportsIPv6)
            {
                // The connection is expected to succeed. Only a machine without the IPv6 loopback
                // address is excused; a refused connection fails the test.
                try { await v6.ConnectAsync(IPAddress.IPv6Loopback, broker.Broker.Port); }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressNotAvailable) { }
            }
        }
        // Collects the machine's own addresses on active interfaces. IPv6 link-local ones are left
        // out, and with no other address the loop below has nothing to probe.
        var outside = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses.Select(a => a.Address))
            .Where(a => !IPAddress.IsLoopback(a) && !a.IsIPv6LinkLocal).ToList();
        foreach (var address in outside)
        {
            using var probe = new TcpClient(address.AddressFamily);
            await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(address, broker.Broker.Port));
        }
    }

    [Fact]
    public async Task A_slow_subscribers_queue_is_bounded_in_bytes()
    {
        await using var broker = await Start(o =>
        {
            o.LoginTimeout = TimeSpan.FromSeconds(10);
            o.MaxPendingBytesPerClient = 20_000;
            o.DropLogInterval = TimeSpan.FromMilliseconds(200);
        });
        await using var sub = new TestSubscriber();
        using var release = new ManualResetEventSlim();
        sub.Client.ApplicationMessageReceivedAsync += _ => { release.Wait(TimeSpan.FromSeconds(20)); return Task.CompletedTask; };
        await sub.ConnectAsync(broker);
        await sub.SubscribeAsync("equipment/e1");
        // Far fewer messages than the count bound, but far more bytes than the byte bound, and more than the
        // loopback socket's buffers (several megabytes) can hold for the stalled subscriber: with less, the kernel
        // may take every message off the broker's queue and nothing needs dropping.
        for (var i = 0; i < 5000; i++) await broker.Broker.PublishAsync("equipment/e1", new byte[4000]);
        await Wait.UntilAsync(() => broker.Broker.DroppedMessages >= 20, "the byte bound to drop messages");
        release.Set();
    }
}
