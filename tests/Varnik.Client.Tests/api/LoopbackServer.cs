/*
 * Runs a scriptable HTTP endpoint inside the test process. The constructor finds a port, starts
 * the listener and hands over to a background loop, which takes one request at a time, records it,
 * asks Respond for the answer and writes it out. Requests is filled by that loop and read by the
 * test, hence the concurrent queue. Set Respond before sending the request it should answer;
 * disposing closes the listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Varnik.Client.Tests.Api;

/// <summary>A tiny HTTP server on a free loopback port that records every request and answers from a script.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Received(string Method, string RawUrl, Dictionary<string, string> Headers, string Body);

    readonly HttpListener m_listener = new();
    readonly CancellationTokenSource m_stop = new();
    public readonly ConcurrentQueue<Received> Requests = new();

    /// <summary>Answers a request with a status, a body and extra headers.</summary>
    public Func<Received, (int Status, string Body)> Respond { get; set; } = _ => (200, "");

    public string BaseUrl { get; }

    public LoopbackServer()
    {
        // HttpListener cannot bind port 0: take a free port from the system first.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            string prefix = $"http://127.0.0.1:{port}/";
            m_listener.Prefixes.Clear();
            m_listener.Prefixes.Add(prefix);
            try
            {
                m_listener.Start();
                BaseUrl = prefix;
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!m_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await m_listener.GetContextAsync(); }
            catch (Exception) { return; }
            var request = context.Request;
            string body;
            using (var reader = new StreamReader(request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            // Header names compare without case, so tests may look them up in whatever spelling
            // they like.
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? name in request.Headers.AllKeys)
                if (name != null) headers[name] = request.Headers[name] ?? "";
            var received = new Received(request.HttpMethod, request.RawUrl ?? "", headers, body);
            // Recorded before the answer is written, so a client that has its answer can count on
            // finding its request here.
            Requests.Enqueue(received);
            var (status, text) = Respond(received);
            var response = context.Response;
            response.StatusCode = status;
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            // The length counts UTF-8 bytes, not characters: "中" counts as 3.
            response.ContentLength64 = bytes.Length;
            if (bytes.Length > 0) await response.OutputStream.WriteAsync(bytes);
            response.Close();
        }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Close();
    }
}
