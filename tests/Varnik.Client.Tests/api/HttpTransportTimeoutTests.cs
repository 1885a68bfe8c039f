using System.Net.Sockets;
using System.Net;
using System.Text;
using Varnik.Client.Api;
using Varnik.Client.Seams;
using Varnik.Platform;

namespace Varnik.Client.Tests.Api;

/// <summary>The app's HTTP transport against a server that sends its body slowly, piece by piece.</summary>
public sealed class HttpTransportTimeoutTests : IDisposable
{
    readonly TcpListener m_listener = new(IPAddress.Loopback, 0);

    public HttpTransportTimeoutTests() => m_listener.Start();

    string Url => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/report.pdf";

    /// <summary>Answers one request with a body of <paramref name="pieces"/> pieces, one every <paramref name="gap"/>.</summary>
    async Task TrickleAsync(int pieces, TimeSpan gap)
    {
        using var client = await m_listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
        byte[] piece = Encoding.ASCII.GetBytes("0123456789");
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {pieces * piece.Length}\r\nConnection: close\r\n\r\n"));
        try
        {
            for (int i = 0; i < pieces; i++)
            {
                await Task.Delay(gap);
                await stream.WriteAsync(piece);
                await stream.FlushAsync();
            }
        }
        catch (IOException) { } // the client gave up
    }

    const int Pieces = 40;

    async Task<(HttpExchangeResult Result, long Counted)> FetchAsync(bool download)
    {
        // The whole body takes longer than the time-out (a delay only ever runs long), while a gap between pieces
        // stays far below it, so a busy machine cannot turn a moving download into an idle one.
        var server = TrickleAsync(Pieces, gap: TimeSpan.FromMilliseconds(50));
        var exchange = new HttpExchange { Url = Url, Timeout = TimeSpan.FromMilliseconds(1500), TimeoutWhenIdle = download };
        var result = await new HttpTransport().SendAsync(exchange, CancellationToken.None);
        await server;
        return (result, exchange.Progress.BytesReceived);
    }

    [Fact]
    public async Task A_download_that_keeps_moving_outlasts_the_time_out_and_its_bytes_are_counted()
    {
        var (result, counted) = await FetchAsync(download: true);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal(Pieces * 10, result.Bytes.Length);
        Assert.Equal(Pieces * 10, counted);
    }

    [Fact]
    public async Task A_call_is_cut_at_its_time_out_however_its_body_moves()
    {
        var (result, _) = await FetchAsync(download: false);
        Assert.False(result.Completed);
        Assert.Equal("Request timeout", result.Error);
    }

    public void Dispose() => m_listener.Stop();
}
