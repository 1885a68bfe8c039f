using Varnik.Client.Api;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>
/// Holds every exchange until a start-up task (the embedded service coming up) has finished. When that task
/// failed, the address belongs to another program: nothing is sent there, and the exchange waits until it is
/// given up, while the app tells the user why it cannot work and quits.
/// </summary>
public sealed class GatedTransport(IHttpTransport inner, Task ready) : IHttpTransport
{
    public async Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation)
    {
        try { await ready.WaitAsync(cancellation); }
        catch (OperationCanceledException) { return HttpExchangeResult.NoAnswer("cancelled"); }
        catch (Exception e)
        {
            try { await Task.Delay(Timeout.Infinite, cancellation); }
            catch (OperationCanceledException) { }
            return HttpExchangeResult.NoAnswer(e.Message);
        }
        return await inner.SendAsync(exchange, cancellation);
    }
}
