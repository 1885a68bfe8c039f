/*
 * Runs the real HttpTransport over a loopback socket to check what it does with MaxBodyBytes and
 * BodyFile. Each test starts ServeAsync, which waits for one connection on the listener opened by
 * the constructor, then sends an exchange to Url and awaits the server task last, so that an
 * exception on the server side fails the test too. One ServeAsync call answers one request, so a
 * second exchange needs a second call.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Varnik.Client.Seams;
using Varnik.Platform;

namespace Varnik.Client.Tests.Api;

/// <summary>The app's HTTP transport against a server whose answer is far longer than the exchange allows.</summary>
public sealed class HttpTransportBoundTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. Url reads the chosen one back, so it is usable only
    /// after Start.
    /// </summary>
    readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "varnik-bound-" + Guid.NewGuid().ToString("N"));

    public HttpTransportBoundTests()
    {
        m_listener.Start();
        Directory.CreateDirectory(m_dir);
    }

    string Url => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/v2/project";

    /// <summary>Answers one request with <paramref name="bytes"/> bytes of body, its length told up front or not.</summary>
    async Task ServeAsync(long bytes, bool sayLength, int status = 200)
    {
        using var client = await m_listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        // Consumes the request up to the blank line that ends its headers; a closed connection
        // gives null and ends the loop too.
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
        // Without a Content-Length the body ends only when the connection closes, so the client
        // cannot know the size beforehand and has to count as it reads.
        string length = sayLength ? $"Content-Length: {bytes}\r\n" : "";
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\n{length}Connection: close\r\n\r\n"));
        var piece = Enumerable.Repeat((byte)'x', 64 * 1024).ToArray();
        try
        {
            // The last piece is cut to what remains: a body of 100 bytes goes out as one write of
            // 100, not 64 KB.
            for (long sent = 0; sent < bytes; sent += piece.Length)
                await stream.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, bytes - sent)));
        }
        catch (IOException) { } // the client stopped reading, as it should
    }

    const long Bound = 1L << 20;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_answer_past_the_bound_is_cut_off_unread_and_reported_as_too_large(bool sayLength)
    {
        var server = ServeAsync(64L << 20, sayLength);
        var exchange = new HttpExchange { Url = Url, MaxBodyBytes = Bound, Timeout = TimeSpan.FromSeconds(60) };
        var result = await new HttpTransport().SendAsync(exchange, CancellationToken.None);
        await server;

        Assert.True(result.TooLarge);
        Assert.Empty(result.Bytes);
        // At most one read's worth past the bound was taken in, not the 64 MB.
        Assert.InRange(exchange.Progress.BytesReceived, 0, Bound + 128 * 1024);
    }

    [Fact]
    public async Task A_download_goes_to_its_file_as_it_comes_and_only_within_its_own_bound()
    {
        string file = Path.Combine(m_dir, "report.pdf.part");
        var server = ServeAsync(3L << 20, sayLength: false);
        var fits = await new HttpTransport().SendAsync(new HttpExchange { Url = Url, MaxBodyBytes = 4L << 20, BodyFile = file, TimeoutWhenIdle = true }, CancellationToken.None);
        await server;
        Assert.Equal((3L << 20, 0), (fits.FileBytes, fits.Bytes.Length));
        Assert.Equal(3L << 20, new FileInfo(file).Length);

        // The 3 MB file of the first download is still at this path, so its absence at the end
        // shows that an over-long download leaves neither old nor partial content there.
        server = ServeAsync(8L << 20, sayLength: false);
        var tooLong = await new HttpTransport().SendAsync(new HttpExchange { Url = Url, MaxBodyBytes = 4L << 20, BodyFile = file, TimeoutWhenIdle = true }, CancellationToken.None);
        await server;
        Assert.True(tooLong.TooLarge);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public async Task An_error_page_of_a_download_is_read_as_text_not_written_to_the_file()
    {
        string file = Path.Combine(m_dir, "report.pdf.part");
        var server = ServeAsync(100, sayLength: true, status: 403);
        var result = await new HttpTransport().SendAsync(new HttpExchange { Url = Url, BodyFile = file }, CancellationToken.None);
        await server;
        // The 403 body lands in Bytes although a BodyFile was named, and FileBytes is -1, which
        // differs from a file of zero bytes.
        Assert.Equal((403L, 100, -1L), (result.StatusCode, result.Bytes.Length, result.FileBytes));
        Assert.False(File.Exists(file));
    }

    public void Dispose()
    {
        m_listener.Stop();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}
