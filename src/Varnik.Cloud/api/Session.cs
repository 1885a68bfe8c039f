using Varnik.Cloud.Data;

namespace Varnik.Cloud.Api;

/// <summary>
/// The session of a request. Routes inside a session sit behind <see cref="RequireSession"/>: a request
/// without a live "Auth-Token" gets 401 with an empty body, which is what makes the app log in again.
/// Their handlers take the signed-in account as a <see cref="SignedIn"/> parameter.
/// </summary>
public static class Session
{
    public const string TokenHeader = "Auth-Token";
    internal const string SignedInKey = "varnik.signed-in";

    /// <summary>Marks the routes of a group as needing a session.</summary>
    public static RouteGroupBuilder RequireSession(this RouteGroupBuilder group) => group.WithMetadata(SessionRequired.Instance);

    /// <summary>
    /// Checks the session of every route marked so. A middleware, not an endpoint filter: a handler's
    /// parameters (the signed-in account among them) are bound before its filters run.
    /// </summary>
    public static void UseSessions(this WebApplication app) => app.Use(async (http, next) =>
    {
        if (http.GetEndpoint()?.Metadata.GetMetadata<SessionRequired>() != null)
        {
            var token = http.Request.Headers[TokenHeader].ToString();
            var account = http.RequestServices.GetRequiredService<AccountStore>().AccountOfToken(token);
            if (account == null)
            {
                http.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return;
            }
            http.Items[SignedInKey] = new SignedIn(account.Value, token);
        }
        await next(http);
    });

    private sealed class SessionRequired
    {
        public static readonly SessionRequired Instance = new();
    }
}

/// <summary>The account whose live session token a request carries, bound as a handler parameter.</summary>
public sealed record SignedIn(long AccountId, string Token)
{
    /// <summary>Only routes behind the session check may ask for it; anywhere else it is a mistake in the code.</summary>
    public static ValueTask<SignedIn?> BindAsync(HttpContext http) =>
        ValueTask.FromResult(http.Items[Session.SignedInKey] as SignedIn
            ?? throw new InvalidOperationException("SignedIn asked for outside the session group"));
}
