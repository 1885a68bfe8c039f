/*
 * Binds phones by signing in or through the push switch, then asks the plant store whom a push for
 * one equipment would reach. The database is shared by the class and bindings stay behind, so each
 * test uses phone ids and token texts of its own and looks for just those among the targets.
 */
using System.Net;
using System.Text.Json;
using Varnik.Cloud.Api;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

/// <summary>Which phones receive an account's pushes: bound by the signed-in account, ended by its logout
/// and by a password change, never taken over by another account.</summary>
public sealed class PushBindingTests(CloudFixture f) : IClassFixture<CloudFixture>
{
    /// <summary>
    /// E2020 has to be visible to all accounts used here, the owner's included; otherwise a missing
    /// target would say nothing about the binding.
    /// </summary>
    private List<(long Account, string Phone, string Token)> Targets() =>
        ((PlantStore)f.Host.Services.GetService(typeof(PlantStore))!).PushTargetsFor("E2020")
            .Select(t => (t.AccountId, t.PhoneId, t.Token)).ToList();

    private long Id(string account) => ((AccountStore)f.Host.Services.GetService(typeof(AccountStore))!).Find(account)!.Id;

    /// <summary>
    /// The push, phoneID and platform fields make the login bind the phone as well. The returned
    /// session token is what the binding lives with: ending that session ends it.
    /// </summary>
    private async Task<string> Login(string account, string phone, string push)
    {
        using var c = f.Client();
        var m = new HttpRequestMessage(HttpMethod.Post, "v3/login")
        {
            Content = CloudFixture.Form(("account", account), ("pwd", account + "1234"), ("push", push), ("phoneID", phone), ("platform", "android")),
        };
        m.Headers.Add("System", CloudFixture.SystemId);
        using var r = await c.SendAsync(m);
        return (await r.Read<LoginResult>()).token;
    }

    [Fact]
    public async Task Another_account_cannot_take_over_a_phone_binding_and_logout_ends_it()
    {
        var buyer = await Login("buyer", "phone-shared", "token-of-buyers-phone");
        // Someone else names the same phone id with a token of their own: the buyer keeps receiving.
        await Login("classa", "phone-shared", "token-of-another-phone");
        // The same phone id with different push tokens gives two bindings side by side, one for
        // each account.
        Assert.Contains((Id("buyer"), "phone-shared", "token-of-buyers-phone"), Targets());
        Assert.Contains((Id("classa"), "phone-shared", "token-of-another-phone"), Targets());

        // Uses the buyer's own session, as logout ends the binding of the session that asks.
        using var c = f.Client(buyer);
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v2/logout", CloudFixture.Form()).Status());
        Assert.DoesNotContain(Targets(), t => t.Token == "token-of-buyers-phone");
    }

    [Fact]
    public async Task Signing_in_on_the_device_itself_moves_it_to_the_new_account()
    {
        // Unlike the case above, both logins present the same push token, which marks them as one
        // device. The later login takes it, leaving a single holder.
        await Login("project", "phone-handed-on", "token-of-the-device");
        await Login("projectplus", "phone-handed-on", "token-of-the-device");
        var holders = Targets().Where(t => t.Token == "token-of-the-device").Select(t => t.Account).ToList();
        Assert.Equal([Id("projectplus")], holders);
    }

    [Fact]
    public async Task A_password_change_ends_the_bindings_of_the_other_sessions()
    {
        // This session token is not kept; only the binding it made is looked at after the change.
        await Login("mixed", "phone-old", "token-old-session");
        var current = await Login("mixed", "phone-new", "token-new-session");
        using var c = f.Client(current);
        // The new password equals the old one, so the account still signs in the usual way
        // afterwards, yet the other session's binding must end while the asking session keeps its
        // own.
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v1/pwd", CloudFixture.Form(("pwd", "mixed1234"), ("new-pwd", "mixed1234"))).Status());
        Assert.DoesNotContain(Targets(), t => t.Token == "token-old-session");
        Assert.Contains(Targets(), t => t.Token == "token-new-session");
    }

    [Fact]
    public async Task The_push_switch_binds_the_phone_to_the_signed_in_account()
    {
        // The phone id is part of the path here, and the account comes from the session, not from
        // the form.
        using var c = await f.As("classb");
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v1/pushToken/phone-switch", CloudFixture.Form(("push", "token-from-switch"), ("platform", "android"))).Status());
        Assert.Contains((Id("classb"), "phone-switch", "token-from-switch"), Targets());
        Assert.Equal(HttpStatusCode.OK, await c.DeleteAsync("v1/pushToken/phone-switch").Status());
        Assert.DoesNotContain(Targets(), t => t.Token == "token-from-switch");
    }
}
