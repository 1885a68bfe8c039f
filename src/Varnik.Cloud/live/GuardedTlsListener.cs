using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using MQTTnet.Adapter;
using MQTTnet.Diagnostics.Logger;
using MQTTnet.Formatter;
using MQTTnet.Implementations;
using MQTTnet.Server;

namespace Varnik.Cloud.Live;

/// <summary>
/// The broker's TLS port, in place of the library's own listener, so that a connection is bounded before it
/// has logged in: it must finish TLS and deliver its login packet within the login time, and no packet may be
/// larger than the packet bound (the library would otherwise make room for whatever length a packet claims).
/// Listens on the given addresses only.
/// </summary>
sealed class GuardedTlsListener(
    IReadOnlyList<IPAddress> addresses, int port, X509Certificate2 certificate, BrokerOptions limits, ILogger log) : IMqttServerAdapter
{
    readonly List<TcpListener> m_Listeners = [];
    CancellationTokenSource? m_Stop;
    MqttServerOptions? m_ServerOptions;
    IMqttNetLogger? m_MqttLog;

    public Func<IMqttChannelAdapter, Task>? ClientHandler { get; set; }

    /// <summary>The port actually listened on (the chosen one when asked for 0).</summary>
    public int Port { get; private set; } = port;

    /// <summary>Binds every address on one port; with port 0 the first address picks it and the others follow.</summary>
    public void Bind()
    {
        foreach (var address in addresses)
        {
            var listener = new TcpListener(address, Port);
            if (address.AddressFamily == AddressFamily.InterNetworkV6) listener.Server.DualMode = false;
            try
            {
                listener.Start(128);
            }
            catch (SocketException e) when (address.Equals(IPAddress.IPv6Loopback) && e.SocketErrorCode is SocketError.AddressNotAvailable or SocketError.AddressFamilyNotSupported)
            {
                log.LogInformation("MQTT broker: no IPv6 loopback on this machine; listening on IPv4 only");
                continue;
            }
            catch
            {
                Close();
                throw;
            }
            m_Listeners.Add(listener);
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
    }

    public Task StartAsync(MqttServerOptions options, IMqttNetLogger logger)
    {
        m_ServerOptions = options;
        m_MqttLog = logger;
        if (m_Listeners.Count == 0) Bind();
        m_Stop = new CancellationTokenSource();
        foreach (var l in m_Listeners) _ = Task.Run(() => AcceptLoop(l, m_Stop.Token));
        return Task.CompletedTask;
    }

    async Task AcceptLoop(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await listener.AcceptSocketAsync(stop).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { if (stop.IsCancellationRequested) return; continue; }
            _ = Task.Run(() => Serve(socket, stop));
        }
    }

    async Task Serve(Socket socket, CancellationToken stop)
    {
        socket.NoDelay = true;
        var remote = socket.RemoteEndPoint;
        var network = new NetworkStream(socket, ownsSocket: true);
        var tls = new SslStream(network, leaveInnerStreamOpen: false);
        var guard = new MqttFrameGuard(tls, limits.MaxPacketBytes);
        // One deadline from the connection's first byte to its login: TLS and the login packet both fall under it.
        using var loginDeadline = CancellationTokenSource.CreateLinkedTokenSource(stop);
        loginDeadline.CancelAfter(limits.LoginTimeout);
        using var closeLate = loginDeadline.Token.Register(() =>
        {
            if (guard.PacketsRead == 0)
            {
                log.LogInformation("MQTT connection from {Remote} closed: no login within {Seconds} s", remote, limits.LoginTimeout.TotalSeconds);
                socket.Close();
            }
        });
        try
        {
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
            {
                ServerCertificate = certificate,
                EnabledSslProtocols = SslProtocols.Tls12,
                ClientCertificateRequired = false,
            }, loginDeadline.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is AuthenticationException or IOException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            await guard.DisposeAsync().ConfigureAwait(false);
            return;
        }

        var handler = ClientHandler;
        if (handler == null) { await guard.DisposeAsync().ConfigureAwait(false); return; }
        var options = m_ServerOptions!;
        using var channel = new MqttTcpChannel(guard, socket.LocalEndPoint!, remote!, null!);
        var formatter = new MqttPacketFormatterAdapter(new MqttBufferWriter(options.WriterBufferSize, options.WriterBufferSizeMax));
        using var adapter = new MqttChannelAdapter(channel, formatter, m_MqttLog!);
        try
        {
            await handler(adapter).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogDebug(e, "MQTT connection from {Remote} ended", remote);
        }
    }

    public Task StopAsync()
    {
        m_Stop?.Cancel();
        Close();
        return Task.CompletedTask;
    }

    void Close()
    {
        foreach (var l in m_Listeners)
        {
            try { l.Stop(); } catch (SocketException) { }
        }
        m_Listeners.Clear();
    }

    public void Dispose()
    {
        StopAsync();
        m_Stop?.Dispose();
    }
}
