using System.Net.Http.Headers;
using System.Net;
using System.Text.Json;
using Varnik.Client.Core;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>
/// The desktop's stand-in for a phone's push messaging service. It registers with the push gateway for a
/// token, then keeps one long-lived event stream open and reopens it with growing pauses whenever it ends.
/// Its background loop only hands tokens and notifications over to the main thread; the events run there.
/// </summary>
public sealed class PushReceiver : IPushService, IDisposable
{
    readonly Uri? m_Gateway;
    readonly MainThreadQueue? m_MainThread;
    readonly HttpClient m_Http;
    readonly PushReceiverBackoff m_Backoff;
    readonly object m_Lock = new();
    CancellationTokenSource? m_Run;
    Task? m_Loop;
    /// <summary>Counts attachments, so a hand-over posted before a detach is dropped after it.</summary>
    int m_Generation;

    public event Action<string>? TokenReceived;
    public event Action<PushNotice>? MessageReceived;

    public ILaunchIntent LaunchIntent { get; }

    /// <summary>Silence after which a stream counts as dead: the gateway sends a keep-alive every 15 s.</summary>
    public TimeSpan IdleLimit { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>Longest wait for a registration answer.</summary>
    public TimeSpan RegisterTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The edition's system identifier, which the gateway asks of a registering app (as a phone's
    /// push service knows the app by its key); empty sends none.</summary>
    public string SystemId { get; init; } = "";

    /// <summary>True while a stream is open (for diagnostics and tests).</summary>
    public bool IsStreaming { get; private set; }

    /// <param name="gatewayBase">The gateway's base address ("http://127.0.0.1:5080/push/"); empty: no pushes on this device.</param>
    /// <param name="mainThread">Where the events are handed over; none: the app loop's queue of the moment.</param>
    public PushReceiver(string gatewayBase, MainThreadQueue? mainThread = null, IReadOnlyDictionary<string, string>? launchExtras = null,
        PushReceiverBackoff? backoff = null, HttpMessageHandler? handler = null)
    {
        if (!string.IsNullOrEmpty(gatewayBase) && Uri.TryCreate(gatewayBase.TrimEnd('/') + "/", UriKind.Absolute, out var uri)) m_Gateway = uri;
        m_MainThread = mainThread;
        m_Backoff = backoff ?? new PushReceiverBackoff();
        m_Http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            // The stream stays open for hours; each request bounds itself.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        LaunchIntent = new PushReceiverLaunchIntent(launchExtras);
    }

    public void Attach()
    {
        lock (m_Lock)
        {
            if (m_Run != null) return;
            if (m_Gateway == null)
            {
                Log.Warning("No push gateway is set (--push-gateway): this device receives no pushes.");
                return;
            }
            m_Run = new CancellationTokenSource();
            int generation = ++m_Generation;
            var cancel = m_Run.Token;
            m_Loop = Task.Run(() => RunAsync(generation, cancel));
        }
    }

    public void Detach()
    {
        CancellationTokenSource? run;
        lock (m_Lock)
        {
            run = m_Run;
            m_Run = null;
            m_Generation++;
        }
        run?.Cancel();
    }

    public void Dispose()
    {
        Detach();
        try { m_Loop?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        m_Http.Dispose();
    }

    /// <summary>Registers, streams, and starts over after any failure, until detached.</summary>
    async Task RunAsync(int generation, CancellationToken cancel)
    {
        string? token = null;
        int failures = 0;
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                try
                {
                    token ??= await RegisterAsync(generation, cancel).ConfigureAwait(false);
                    var ended = await StreamAsync(token, generation, () => failures = 0, cancel).ConfigureAwait(false);
                    // The gateway no longer knows the token: register again at once for a new one.
                    if (ended == StreamEnd.Unauthorized) { token = null; continue; }
                }
                catch (OperationCanceledException) when (cancel.IsCancellationRequested) { break; }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or JsonException or PushGatewayException)
                {
                    Log.Warning("Push gateway unreachable, retrying: " + e.Message);
                }
                finally { IsStreaming = false; }
                await Task.Delay(m_Backoff.Delay(failures++), cancel).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            // Giving the registration up is what a phone does when pushes are switched off.
            if (token != null) await UnregisterAsync(token).ConfigureAwait(false);
        }
    }

    async Task<string> RegisterAsync(int generation, CancellationToken cancel)
    {
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        bounded.CancelAfter(RegisterTimeout);
        using var register = new HttpRequestMessage(HttpMethod.Post, new Uri(m_Gateway!, "register"));
        if (SystemId != "") register.Headers.Add("System", SystemId);
        using var response = await m_Http.SendAsync(register, bounded.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new PushGatewayException("registration answered " + (int)response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync(bounded.Token).ConfigureAwait(false));
        string? token = doc.RootElement.TryGetProperty("token", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(token)) throw new PushGatewayException("registration gave no token");
        Log.Info("Push gateway: registered");
        HandOver(generation, () => TokenReceived?.Invoke(token));
        return token;
    }

    enum StreamEnd { Closed, Unauthorized }

    async Task<StreamEnd> StreamAsync(string token, int generation, Action opened, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(m_Gateway!, "stream"));
        // The token travels in a header, never in the address, so no request log carries it.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        using var connect = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        connect.CancelAfter(RegisterTimeout);
        using var response = await m_Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, connect.Token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.Unauthorized)
        {
            Log.Warning("Push gateway: the registration is no longer known; registering again");
            return StreamEnd.Unauthorized;
        }
        if (!response.IsSuccessStatusCode) throw new PushGatewayException("stream answered " + (int)response.StatusCode);

        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var reader = new StreamReader(body, System.Text.Encoding.UTF8);
        var events = new PushEventReader();
        while (true)
        {
            // A stream that falls silent past the keep-alive is a dead connection: start over.
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            idle.CancelAfter(IdleLimit);
            string? line;
            try { line = await reader.ReadLineAsync(idle.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new PushGatewayException("the stream fell silent");
            }
            if (line == null) return StreamEnd.Closed;
            var e = events.Feed(line);
            if (e == null) continue;
            if (e.Name == "ready")
            {
                IsStreaming = true;
                opened();
                Log.Info("Push gateway: listening");
            }
            else if (e.Name == "notification")
            {
                var notice = PushEventReader.ParseNotification(e.Data);
                if (notice == null) Log.Warning("Push gateway: a notification could not be read and is dropped");
                else HandOver(generation, () => MessageReceived?.Invoke(notice));
            }
        }
    }

    async Task UnregisterAsync(string token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Delete, new Uri(m_Gateway!, "register"));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            using var _ = await m_Http.SendAsync(request, bounded.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
            // The gateway forgets nothing it must: a stale registration only receives pushes nobody reads.
        }
    }

    /// <summary>Runs <paramref name="work"/> on the main thread, unless the receiver was detached meanwhile.</summary>
    void HandOver(int generation, Action work) => (m_MainThread ?? AppLoop.MainThread).Post(() =>
    {
        if (generation == Volatile.Read(ref m_Generation)) work();
    });
}

/// <summary>Pauses between reconnection attempts: doubling from a first delay up to a ceiling, with some jitter.</summary>
public sealed class PushReceiverBackoff
{
    public TimeSpan First { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan Ceiling { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The pause after <paramref name="failures"/> failures in a row (0: the stream just ended normally).</summary>
    public TimeSpan Delay(int failures)
    {
        double seconds = Math.Min(Ceiling.TotalSeconds, First.TotalSeconds * Math.Pow(2, Math.Min(failures, 20)));
        // Up to a fifth more, so many devices dropped together do not return together.
        return TimeSpan.FromSeconds(seconds * (1 + Random.Shared.NextDouble() * 0.2));
    }
}

sealed class PushGatewayException(string message) : Exception(message);
