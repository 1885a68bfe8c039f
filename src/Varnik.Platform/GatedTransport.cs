using Varnik.Client.Api;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>Holds every exchange until a start-up task (the embedded service coming up) has finished.</summary>
public sealed class GatedTransport(IHttpTransport inner, Task ready) : IHttpTransport
{
    public async Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation)
    {
        try { await ready.WaitAsync(cancellation); }
        catch (OperationCanceledException) { return HttpExchangeResult.NoAnswer("cancelled"); }
        catch (Exception) { /* the service did not start; the exchange then fails on its own */ }
        return await inner.SendAsync(exchange, cancellation);
    }
}
