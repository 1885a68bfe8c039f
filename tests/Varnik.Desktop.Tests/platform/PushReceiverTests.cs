/*
 * Exercises PushReceiver against an HTTP listener on the local machine, and its line reader and
 * launch extras without any network. Serve runs in the background, answers registrations and
 * streams by their running number, and notes the headers it receives. The receiver works on its
 * own threads, and its events reach the test only when the test drains the MainThreadQueue. Header
 * lists are locked, because the gateway and the test both use them.
 */
using System.Net;
using System.Text;
using Varnik.Client.Core;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;
using Varnik.Platform;

namespace Varnik.Desktop.Tests.Platform;

/// <summary>
/// The receiver against a tiny gateway speaking the push gateway's routes: the first stream sends one
/// notification and ends, the second is refused as unknown, so the receiver must reconnect and register again.
/// </summary>
public sealed class PushReceiverTests : IDisposable
{
    readonly HttpListener m_Listener = new();
    readonly string m_Base;
    /// <summary>
    /// Running numbers that decide the answers: the registration number names the token, and the
    /// stream number chooses between a notification and a refusal.
    /// </summary>
    int m_Registrations, m_Streams;
    readonly List<string> m_Authorizations = new();
    readonly List<string> m_RegisterSystems = new();

    public PushReceiverTests()
    {
        // HttpListener needs a definite port, so a free one is found first. The prefix must end in
        // a slash.
        int port = FreePort();
        m_Base = $"http://127.0.0.1:{port}/push/";
        m_Listener.Prefixes.Add(m_Base);
        m_Listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Closing makes the pending wait for a request throw, which ends the loop in Serve.
    /// </summary>
    public void Dispose() => m_Listener.Close();

    async Task Serve()
    {
        while (m_Listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await m_Listener.GetContextAsync(); } catch { return; }
            string path = c.Request.Url!.AbsolutePath;
            if (c.Request.HttpMethod == "POST" && path.EndsWith("/register"))
            {
                lock (m_RegisterSystems) m_RegisterSystems.Add(c.Request.Headers["System"] ?? "");
                int n = Interlocked.Increment(ref m_Registrations);
                await Write(c, 200, $"{{\"token\":\"token-{n}\"}}");
            }
            else if (c.Request.HttpMethod == "GET" && path.EndsWith("/stream"))
            {
                lock (m_Authorizations) m_Authorizations.Add(c.Request.Headers["Authorization"] ?? "");
                int n = Interlocked.Increment(ref m_Streams);
                // Only the second stream is refused. The 401 must make the receiver drop token-1
                // and register again instead of retrying with it.
                if (n == 2) { await Write(c, 401, ""); continue; }
                // Sends a ready event, a comment and one notification, then closes the response,
                // which the receiver sees as the end of the stream. The stream number in the title
                // tells the test which connection delivered it.
                await Write(c, 200, "event: ready\ndata: {}\n\n: keep-alive\n\nevent: notification\nid: 1\ndata: {\"title\":\"Alarm " + n +
                    "\",\"body\":\"Chiller 1\",\"data\":{\"device\":\"AA:BB\"}}\n\n");
            }
            else await Write(c, 200, "");
        }
    }

    static async Task Write(HttpListenerContext c, int status, string body)
    {
        c.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        await c.Response.OutputStream.WriteAsync(bytes);
        c.Response.Close();
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped before returning, so
        // that the gateway can bind to it.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void Tokens_and_notifications_reach_the_main_thread_across_reconnects_and_a_new_registration()
    {
        var queue = new MainThreadQueue();
        // Short waits between attempts let three connections fit well within the deadline of ten
        // seconds.
        using var receiver = new PushReceiver(m_Base, queue, backoff: new PushReceiverBackoff { First = TimeSpan.FromMilliseconds(20), Ceiling = TimeSpan.FromMilliseconds(50) })
        {
            SystemId = "edition-system-id",
        };
        // These lists need no lock: their handlers run inside Drain, on this thread.
        var tokens = new List<string>();
        var notices = new List<PushNotice>();
        receiver.TokenReceived += t => tokens.Add(t);
        receiver.MessageReceived += n => notices.Add(n);
        receiver.Attach();

        // Nothing runs until the main thread takes it: only the queue's drain raises the events.
        var until = DateTime.UtcNow.AddSeconds(10);
        // The deadline turns a receiver that never reconnects into a failed assertion instead of
        // an endless loop.
        while (notices.Count < 2 && DateTime.UtcNow < until)
        {
            queue.Drain();
            Thread.Sleep(10);
        }

        Assert.Equal(new[] { "token-1", "token-2" }, tokens);
        // Stream 2 was refused and sent nothing, so the titles go from 1 to 3.
        Assert.Equal(new[] { "Alarm 1", "Alarm 3" }, notices.Select(n => n.Title));
        Assert.Equal("AA:BB", notices[0].Device);
        // Stream 1 ends normally, so the same token is used again; after the refusal the third
        // stream carries token-2. The receiver keeps reconnecting, so later entries may follow and
        // only the first three are compared.
        lock (m_Authorizations) Assert.Equal(new[] { "Bearer token-1", "Bearer token-1", "Bearer token-2" }, m_Authorizations.Take(3));
        // The gateway registers only the edition's own app.
        lock (m_RegisterSystems) Assert.All(m_RegisterSystems, s => Assert.Equal("edition-system-id", s));
    }

    [Fact]
    public void Without_a_gateway_nothing_is_started()
    {
        using var receiver = new PushReceiver("", new MainThreadQueue());
        receiver.Attach();
        // An empty address means that there is no gateway, so Attach must return without opening a
        // stream.
        Assert.False(receiver.IsStreaming);
    }

    [Theory]
    [InlineData("event: notification\ndata: {\"title\":\"T\",\"body\":\"B\",\"data\":{\"device\":\"D\"}}\n", "notification", "T|B|D")]
    [InlineData(": keep-alive\n", null, null)]
    [InlineData("data: not json\n", "message", null)]
    [InlineData("data: [1,2]\n", "message", null)]
    public void Stream_lines_make_events_and_only_well_formed_notifications_are_read(string lines, string? name, string? notice)
    {
        var reader = new PushEventReader();
        PushStreamEvent? e = null;
        // The added line break makes the blank line that completes an event, and SkipLast drops
        // the empty piece that Split leaves at the end. "data: x" is thus fed as "data: x" and
        // then "". Feed gives null until an event is complete, so the last finished one is kept.
        foreach (var line in (lines + "\n").Split('\n').SkipLast(1)) e = reader.Feed(line) ?? e;
        // Data without an event line gets the default name "message", while a comment line alone
        // makes no event.
        Assert.Equal(name, e?.Name);
        // Text that is not JSON, or JSON that is not an object, must give null and not an
        // exception.
        var parsed = e == null ? null : PushEventReader.ParseNotification(e.Data);
        Assert.Equal(notice, parsed == null ? null : $"{parsed.Title}|{parsed.Body}|{parsed.Device}");
    }

    [Fact]
    public void Launch_extras_are_read_and_removed_once_without_touching_the_settings()
    {
        var extras = new Dictionary<string, string> { ["varnik"] = "1", ["device"] = "AA:BB" };
        using var receiver = new PushReceiver("", new MainThreadQueue(), extras);
        Assert.Equal("1", receiver.LaunchIntent.GetStringExtra("varnik"));
        receiver.LaunchIntent.RemoveExtra("varnik");
        Assert.Null(receiver.LaunchIntent.GetStringExtra("varnik"));
        Assert.Equal("AA:BB", receiver.LaunchIntent.GetStringExtra("device"));
        // The dictionary passed in still has the entry, so removing an extra affects only what the
        // receiver itself shows.
        Assert.Equal("1", extras["varnik"]);
    }
}
