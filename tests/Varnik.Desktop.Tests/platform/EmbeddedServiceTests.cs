using System.Net;
using System.Net.Sockets;
using Varnik.Client.Core;
using Varnik.Client.Seams;
using Varnik.Desktop.Platform;
using Varnik.Platform;
using Varnik.TestKit;

namespace Varnik.Desktop.Tests.Platform;

/// <summary>
/// The local edition's service belongs to the process that started it: a quit stops it promptly, and a start
/// never ends up talking to the service of another process.
/// </summary>
[Collection(nameof(EmbeddedServiceTests))]
public sealed class EmbeddedServiceTests : IDisposable
{
    static readonly string Editions = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "editions.json"));
    readonly TempFolder m_Dir = new();
    readonly TimeSpan m_Wait = EmbeddedService.AddressWait;

    AppSettings Settings(int httpPort) => AppSettings.Parse(Editions, new[]
    {
        "--edition", "local", "--data-dir", m_Dir.Path,
        "--api-base", $"http://127.0.0.1:{httpPort}/", "--broker-port", FreePort().ToString(),
    });

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A main thread that has left its loop: what is posted to it never runs.</summary>
    sealed class StoppedQueue : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) { }
    }

    [Fact]
    public async Task A_quit_stops_the_service_although_the_main_queue_no_longer_runs()
    {
        await EmbeddedService.Start(Settings(FreePort()));
        Assert.NotNull(EmbeddedService.Host);
        var before = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new StoppedQueue());
        try { Assert.True(EmbeddedService.Stop()); }
        finally { SynchronizationContext.SetSynchronizationContext(before); }
        Assert.Null(EmbeddedService.Host);
    }

    [Fact]
    public async Task A_held_address_is_waited_for_and_then_served_by_this_process()
    {
        EmbeddedService.AddressWait = TimeSpan.FromMinutes(1);
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        using var log = new LogCapture();
        var start = EmbeddedService.Start(Settings(port));
        // Released once the start has found it held, as a quitting app releases it.
        for (int i = 0; i < 600 && !log.Has(LogLevel.Info, "still held"); i++) await Task.Delay(50);
        Assert.True(log.Has(LogLevel.Info, "still held"));
        holder.Stop();
        await start.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.True(EmbeddedService.WaitForAddress(Settings(FreePort())));
        Assert.Equal(port, EmbeddedService.Host?.HttpBase.Port);
        Assert.DoesNotContain(log.Errors, e => e.Contains("cannot listen"));
    }

    sealed class CountingTransport : IHttpTransport
    {
        public int Sent;
        public Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation)
        {
            Interlocked.Increment(ref Sent);
            return Task.FromResult(HttpExchangeResult.NoAnswer("sent"));
        }
    }

    [Fact]
    public async Task An_address_that_stays_held_fails_the_start_and_no_exchange_goes_there()
    {
        EmbeddedService.AddressWait = TimeSpan.Zero;
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        try
        {
            var settings = Settings(((IPEndPoint)holder.LocalEndpoint).Port);
            Assert.False(EmbeddedService.WaitForAddress(settings)); // the window does not open
            // Taken between that check and the start: the start fails too.
            var start = EmbeddedService.Start(settings);
            await Assert.ThrowsAsync<EmbeddedServiceAddressTakenException>(() => start);
            Assert.Null(EmbeddedService.Host);

            var inner = new CountingTransport();
            using var giveUp = new CancellationTokenSource();
            var exchange = new GatedTransport(inner, start).SendAsync(new HttpExchange(), giveUp.Token);
            await Task.Yield();
            Assert.False(exchange.IsCompleted); // held while the app tells the user, never sent
            giveUp.Cancel();
            var result = await exchange.WaitAsync(TimeSpan.FromMinutes(1));
            Assert.False(result.Completed);
            Assert.Equal(0, inner.Sent);
        }
        finally { holder.Stop(); }
    }

    public void Dispose()
    {
        EmbeddedService.AddressWait = m_Wait;
        EmbeddedService.Stop();
        m_Dir.Dispose();
    }
}
