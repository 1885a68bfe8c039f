using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// The session of a request. Routes inside a session sit behind <see cref="RequireSession"/>: a request
/// without a live "Auth-Token" gets 401 with an empty body, which is what makes the app log in again.
/// </summary>
public static class Session
{
    public const string TokenHeader = "Auth-Token";
    private const string AccountKey = "varnik.account";

    public static RouteGroupBuilder RequireSession(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            var token = http.Request.Headers[TokenHeader].ToString();
            var account = http.RequestServices.GetRequiredService<AccountStore>().AccountOfToken(token);
            if (account == null) return Results.StatusCode(StatusCodes.Status401Unauthorized);
            http.Items[AccountKey] = account.Value;
            return await next(ctx);
        });
        return group;
    }

    public static long AccountId(this HttpContext http) => (long)http.Items[AccountKey]!;

    public static string Token(this HttpContext http) => http.Request.Headers[TokenHeader].ToString();
}
