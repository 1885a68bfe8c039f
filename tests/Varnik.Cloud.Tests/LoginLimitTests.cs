using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Varnik.Cloud.Data;

namespace Varnik.Cloud.Tests;

public sealed class LoginLimitFixture : CloudFixture
{
    /// <summary>The service's clock: refills and idle times pass when a test moves it.</summary>
    public ManualClock Clock { get; } = new();

    protected override void Configure(CloudOptions o)
    {
        o.Clock = Clock;
        o.LoginFailuresPerAccount = 3;
        o.LoginRefillPerAccount = TimeSpan.FromSeconds(1);
        o.SessionIdleTimeout = TimeSpan.FromSeconds(3);
        // Cheap hashing: these tests log in often.
        o.PasswordIterations = 1_000;
        o.SessionTouchInterval = TimeSpan.Zero;
    }
}

/// <summary>Guessing passwords is slowed per account, an unknown account answers like a wrong password,
/// and sessions left unused end.</summary>
public sealed class LoginLimitTests(LoginLimitFixture f) : IClassFixture<LoginLimitFixture>
{
    private async Task<HttpResponseMessage> Login(string account, string password)
    {
        using var c = f.Client();
        return await c.SendAsync(CloudFixture.Login(account, password));
    }

    [Fact]
    public async Task Failed_logins_past_the_allowance_answer_429_for_a_short_while_only()
    {
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.NotFound, (await Login("classa", "guess" + i)).StatusCode);
        using var held = await Login("classa", "classa1234");
        Assert.Equal((HttpStatusCode)429, held.StatusCode);
        Assert.InRange(int.Parse(held.Headers.GetValues("Retry-After").Single()), 1, 2);
        // Other accounts are not held, and the account itself is free again after one refill.
        Assert.Equal(HttpStatusCode.OK, (await Login("classb", "classb1234")).StatusCode);
        f.Clock.Advance(TimeSpan.FromMilliseconds(1100));
        Assert.Equal(HttpStatusCode.OK, (await Login("classa", "classa1234")).StatusCode);
    }

    [Fact]
    public async Task Guessing_an_accounts_email_for_a_password_reset_is_held_back_as_guessing_its_password_is()
    {
        async Task<HttpResponseMessage> Forget(string account, string email)
        {
            using var c = f.Client();
            return await c.PostAsync("v3/pwd/_forget", CloudFixture.Form(("account", account), ("email", email)));
        }
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.NotFound, (await Forget("buyer", $"guess{i}@varnik.test")).StatusCode);
        // Held, the right pair answers like any other: the answer tells nothing while the account is held.
        using var held = await Forget("buyer", "buyer@varnik.test");
        Assert.Equal((HttpStatusCode)429, held.StatusCode);
        Assert.True(held.Headers.Contains("Retry-After"));
        Assert.Equal(HttpStatusCode.OK, (await Forget("classb", "classb@varnik.test")).StatusCode);
        f.Clock.Advance(TimeSpan.FromMilliseconds(1100));
        Assert.Equal(HttpStatusCode.OK, (await Forget("buyer", "buyer@varnik.test")).StatusCode);
    }

    [Fact]
    public async Task An_unknown_account_costs_as_much_hashing_as_a_wrong_password()
    {
        var accounts = f.Host.Services.GetRequiredService<AccountStore>();
        async Task<long> RoundsFor(string account)
        {
            long before = accounts.PasswordRoundsSpent;
            using var r = await Login(account, "wrong-password");
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
            return accounts.PasswordRoundsSpent - before;
        }
        var wrong = await RoundsFor("projectplus");
        // The first and a later unknown account alike (the stand-in hash is made once, on first use).
        var firstUnknown = await RoundsFor("nobody-at-all");
        var laterUnknown = await RoundsFor("nobody-else");
        Assert.True(wrong > 0, "a wrong password must be hashed");
        Assert.Equal(wrong, firstUnknown);
        Assert.Equal(wrong, laterUnknown);
    }

    [Fact]
    public async Task A_session_left_unused_past_the_idle_time_ends()
    {
        using var c = f.Client(await f.Token("buyer"));
        for (var i = 0; i < 4; i++)
        {
            f.Clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(HttpStatusCode.OK, await c.GetAsync("v2/project").Status());
        }
        // In use, the session outlived its idle time; left alone, it ends.
        f.Clock.Advance(TimeSpan.FromSeconds(4.5));
        Assert.Equal(HttpStatusCode.Unauthorized, await c.GetAsync("v2/project").Status());
    }
}

public sealed class AddressLimitFixture : CloudFixture
{
    protected override void Configure(CloudOptions o)
    {
        o.LoginFailuresPerAddress = 5;
        o.LoginRefillPerAddress = TimeSpan.FromSeconds(30);
    }
}

public sealed class AddressLimitTests(AddressLimitFixture f) : IClassFixture<AddressLimitFixture>
{
    [Fact]
    public async Task Guessing_across_many_account_names_from_one_address_is_held_too()
    {
        using var c = f.Client();
        for (var i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.NotFound, await c.SendAsync(CloudFixture.Login("name" + i, "x")).Status());
        using var held = await c.SendAsync(CloudFixture.Login("demo", "demo1234"));
        Assert.Equal((HttpStatusCode)429, held.StatusCode);
        Assert.True(held.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }
}
