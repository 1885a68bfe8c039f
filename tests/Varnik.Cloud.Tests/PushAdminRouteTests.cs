/*
 * Exercises the on-demand push route through HTTP and judges it by the "sent" number in its
 * answer. A phone is first given a push token and bound to an account by signing in; the session
 * from that sign-in is then used to snooze one gateway. The later push over two gateways depends
 * on that order.
 */
using System.Net;
using System.Text.Json;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

/// <summary>The admin route that pushes on demand: counts, gateways in turn, snoozes honoured, and its guard.</summary>
public sealed class PushAdminRouteTests(CloudFixture f) : IClassFixture<CloudFixture>
{
    const string GatewayA = "02:56:41:01:00:01", GatewayB = "02:56:41:02:00:01";

    /// <summary>
    /// Two steps: push/register issues the push token, and the login binds it to the account
    /// together with the phone id. Returns the session token, not the push token.
    /// </summary>
    async Task<string> RegisteredPhone(string account)
    {
        using var c = f.Client();
        var register = new HttpRequestMessage(HttpMethod.Post, "push/register");
        register.Headers.Add("System", CloudFixture.SystemId);
        using var r = await c.SendAsync(register);
        var token = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        var login = new HttpRequestMessage(HttpMethod.Post, "v3/login")
        {
            Content = CloudFixture.Form(("account", account), ("pwd", account + "1234"), ("push", token), ("phoneID", "phone-" + account), ("platform", "android")),
        };
        login.Headers.Add("System", CloudFixture.SystemId);
        using var signedIn = await c.SendAsync(login);
        return (await signedIn.Read<LoginResult>()).token;
    }

    /// <summary>
    /// Only an OK answer is parsed for its count; any other status comes back with -1, which no
    /// real count can equal.
    /// </summary>
    async Task<(HttpStatusCode Status, int Sent)> Push(string query, bool admin = true)
    {
        using var c = f.Client();
        var m = new HttpRequestMessage(HttpMethod.Post, "admin/push?" + query);
        if (admin) m.Headers.Add("Admin-Token", CloudFixture.AdminToken);
        using var r = await c.SendAsync(m);
        if (r.StatusCode != HttpStatusCode.OK) return (r.StatusCode, -1);
        return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("sent").GetInt32());
    }

    [Fact]
    public async Task Pushes_go_to_the_bound_phones_gateways_in_turn_and_a_snoozed_gateway_is_held_back()
    {
        var session = await RegisteredPhone("classb");
        var a = Uri.EscapeDataString(GatewayA);
        var b = Uri.EscapeDataString(GatewayB);
        // One phone is bound, so 30 pushes asked for are 30 sent.
        Assert.Equal((HttpStatusCode.OK, 30), await Push("count=30&device=" + a));
        // Any device text is sent as it is, the empty one included.
        Assert.Equal((HttpStatusCode.OK, 1), await Push("device="));

        using var c = f.Client(session);
        // From here gateway A is held back. Of count=4 taken in turn, two name A and two name B,
        // so 2 are sent.
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync($"v2/alert/{a}/received", CloudFixture.Form(("d", "1h"))).Status());
        // Two gateways back to back: only the one not snoozed reaches the phone.
        Assert.Equal((HttpStatusCode.OK, 2), await Push($"count=4&device={a}&device={b}"));
    }

    /// <summary>
    /// 0 and 1001 are numbers out of range, x is no number; all are refused alike.
    /// </summary>
    [Theory]
    [InlineData("count=0")]
    [InlineData("count=1001")]
    [InlineData("count=x")]
    public async Task A_bad_count_is_refused(string query) =>
        Assert.Equal(HttpStatusCode.BadRequest, (await Push(query)).Status);

    /// <summary>
    /// NotFound instead of an authorization error, so a caller without the token cannot tell that
    /// the route exists.
    /// </summary>
    [Fact]
    public async Task Without_the_admin_token_the_route_is_not_there() =>
        Assert.Equal(HttpStatusCode.NotFound, (await Push("count=1", admin: false)).Status);
}
