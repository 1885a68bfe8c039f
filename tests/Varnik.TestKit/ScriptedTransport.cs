using System.Text;
using Varnik.Client.Api;
using Varnik.Client.Seams;

namespace Varnik.TestKit;

/// <summary>Answers each exchange from a script and remembers what was sent.</summary>
public sealed class ScriptedTransport : IHttpTransport
{
    public readonly List<HttpExchange> Sent = new();
    readonly List<CancellationToken> m_tokens = new();

    /// <summary>Gives the answer of an exchange; none leaves it unanswered for ever.</summary>
    public Func<HttpExchange, HttpExchangeResult?> Respond { get; set; } = _ => Answer(200);

    public IReadOnlyList<CancellationToken> Tokens => m_tokens;

    readonly List<(HttpExchange Exchange, TaskCompletionSource<HttpExchangeResult> Answer)> m_held = new();

    public Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation)
    {
        Sent.Add(exchange);
        m_tokens.Add(cancellation);
        var result = Respond(exchange);
        if (result != null) return Task.FromResult(result);
        var held = new TaskCompletionSource<HttpExchangeResult>();
        m_held.Add((exchange, held));
        return held.Task;
    }

    /// <summary>Answers the oldest unanswered exchange to the path (as <see cref="PathOf"/> gives it).</summary>
    public void Release(string path, HttpExchangeResult answer)
    {
        int i = m_held.FindIndex(h => PathOf(h.Exchange.Url) == path);
        if (i < 0) throw new InvalidOperationException("No unanswered exchange to " + path);
        var held = m_held[i];
        m_held.RemoveAt(i);
        held.Answer.SetResult(answer);
    }

    /// <summary>An answer as the real transport gives it: a status line as error text for unsuccessful statuses.</summary>
    public static HttpExchangeResult Answer(int status, string body = "", string? error = null, Dictionary<string, string>? headers = null) => new()
    {
        Completed = true,
        StatusCode = status,
        Bytes = Encoding.UTF8.GetBytes(body),
        Error = error ?? (status is >= 200 and < 300 ? "" : "HTTP/1.1 " + status),
        Headers = headers ?? new Dictionary<string, string>(),
    };

    /// <summary>Answers by the path of the address (without the base and query).</summary>
    public void Route(Dictionary<string, Func<HttpExchange, HttpExchangeResult?>> routes) =>
        Respond = exchange =>
        {
            string path = PathOf(exchange.Url);
            return routes.TryGetValue(path, out var answer) ? answer(exchange) : Answer(404);
        };

    public static string PathOf(string url)
    {
        var uri = new Uri(url);
        return uri.AbsolutePath.TrimStart('/');
    }

    public static string Header(HttpExchange exchange, string name) =>
        exchange.Headers.FirstOrDefault(h => h.Key == name).Value ?? "";

    public static string BodyText(HttpExchange exchange) => exchange.Body == null ? "" : Encoding.UTF8.GetString(exchange.Body);
}
