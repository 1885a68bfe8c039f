/*
 * Accepts loopback TCP clients and queues each line they send as a command paired with a task for
 * its answer. Serve runs once per connection: it parses a line, enqueues it and waits. The main
 * thread collects the pair through TryTake and must complete the task, or that connection never
 * gets its reply. A connection therefore has at most one command outstanding, while all
 * connections share one queue.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Varnik.Client.Core;

namespace Varnik.Desktop.UiDriver;

/// <summary>
/// The scripted test driver: newline-delimited JSON commands over TCP on a loopback address, one answer line
/// each. The socket thread only queues commands; they run on the main thread between frames.
/// </summary>
public sealed class UiDriverServer : IDisposable
{
    readonly TcpListener m_Listener;
    readonly ConcurrentQueue<(JsonObject Command, TaskCompletionSource<JsonObject> Answer)> m_Pending = new();
    readonly CancellationTokenSource m_Stop = new();

    public IPEndPoint EndPoint => (IPEndPoint)m_Listener.LocalEndpoint;

    public UiDriverServer(IPEndPoint endPoint)
    {
        if (!IPAddress.IsLoopback(endPoint.Address))
            throw new ArgumentException("The UI driver listens on loopback addresses only.");
        m_Listener = new TcpListener(endPoint);
        m_Listener.Start();
        // EndPoint is read after Start, so a requested port 0 is logged as the port actually
        // assigned.
        Log.Info("UI driver listening on " + EndPoint);
        _ = AcceptLoop();
    }

    /// <summary>Takes the next queued command, if any (main thread).</summary>
    public bool TryTake(out JsonObject command, out TaskCompletionSource<JsonObject> answer)
    {
        if (m_Pending.TryDequeue(out var item))
        {
            command = item.Command;
            answer = item.Answer;
            return true;
        }
        command = null!;
        answer = null!;
        return false;
    }

    async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose ends this wait by cancelling the token; any exception leaves the loop.
            try { client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.UTF8);
            // The encoding omits the byte order mark, which would otherwise precede the first JSON
            // answer.
            await using var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            while (!m_Stop.IsCancellationRequested)
            {
                string? line;
                try { line = await reader.ReadLineAsync(m_Stop.Token); }
                catch (Exception) { return; }
                if (line == null) return;
                if (string.IsNullOrWhiteSpace(line)) continue;
                JsonObject answer;
                try
                {
                    // Valid JSON that is not an object, such as [1], throws here and is answered
                    // below without reaching the queue.
                    var command = JsonNode.Parse(line) as JsonObject ?? throw new FormatException("a command is a JSON object");
                    // Without this option, completing the answer could run the socket write on the
                    // main thread.
                    var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
                    m_Pending.Enqueue((command, tcs));
                    answer = await tcs.Task;
                }
                catch (Exception e)
                {
                    // A bad command gets an error answer and the connection stays open for the
                    // next line.
                    answer = new JsonObject { ["ok"] = false, ["error"] = e.Message };
                }
                try { await writer.WriteLineAsync(answer.ToJsonString()); }
                catch (Exception) { return; }
            }
        }
    }

    /// <summary>
    /// Commands still queued get a closing answer, which releases the Serve calls awaiting them.
    /// </summary>
    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        while (m_Pending.TryDequeue(out var item)) item.Answer.TrySetResult(new JsonObject { ["ok"] = false, ["error"] = "the app is closing" });
    }
}
