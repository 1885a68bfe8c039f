using System.Diagnostics;
using System.Net;

namespace Varnik.Cloud.Tests;

public sealed class LoginLimitFixture : CloudFixture
{
    protected override void Configure(CloudOptions o)
    {
        o.LoginFailuresPerAccount = 3;
        o.LoginRefillPerAccount = TimeSpan.FromSeconds(1);
        o.SessionIdleTimeout = TimeSpan.FromSeconds(3);
        // Hashing then clearly outweighs the rest of a login, so timings compare it and little else.
        o.PasswordIterations = 100_000;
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
        await Task.Delay(1100);
        Assert.Equal(HttpStatusCode.OK, (await Login("classa", "classa1234")).StatusCode);
    }

    [Fact]
    public async Task An_unknown_account_costs_as_much_as_a_wrong_password()
    {
        async Task<double> Median(string account)
        {
            var times = new List<double>();
            for (var i = 0; i < 5; i++)
            {
                var sw = Stopwatch.StartNew();
                using var r = await Login(account, "wrong-password");
                times.Add(sw.Elapsed.TotalMilliseconds);
                await Task.Delay(350); // stay inside the failure allowance
            }
            return times.Order().ElementAt(2);
        }
        var wrong = await Median("projectplus");
        var unknown = await Median("nobody-at-all");
        // Before, an unknown account answered about seven times faster.
        Assert.True(unknown > wrong * 0.4, $"unknown {unknown:0.0} ms, wrong password {wrong:0.0} ms");
    }

    [Fact]
    public async Task A_session_left_unused_past_the_idle_time_ends()
    {
        using var c = f.Client(await f.Token("buyer"));
        for (var i = 0; i < 4; i++)
        {
            await Task.Delay(1000);
            Assert.Equal(HttpStatusCode.OK, await c.GetAsync("v2/project").Status());
        }
        // In use, the session outlived its idle time; left alone, it ends.
        await Task.Delay(4500);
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
