/*
 * Drives the login, session, password and account endpoints over HTTP, with one service shared by
 * the whole class through the xUnit class fixture. Because accounts and sessions outlive a single
 * test, the tests that end sessions or change an account log in as different users: buyer, classb,
 * newuser and classa. Each test takes a client from the fixture, with or without a token, and
 * judges mostly by status code. The session-bound test also relies on the two limits that
 * SessionFixture sets.
 */
using System.Net;
using Varnik.Cloud.Api;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

public sealed class SessionFixture : CloudFixture
{
    protected override void Configure(CloudOptions o)
    {
        // Three is small enough for a fourth login to go past the bound, which the idlest-session
        // test needs with its three tokens plus one.
        o.MaxTokensPerAccount = 3;
        // With no interval between touches, a call counts as use at once. The idlest-session test
        // makes its calls only milliseconds apart, so a longer interval could leave the busy
        // session looking idle.
        o.SessionTouchInterval = TimeSpan.Zero;
    }
}

public sealed class SessionApiTests(SessionFixture f) : IClassFixture<SessionFixture>
{
    [Fact]
    public async Task Login_answers_token_name_state_and_folders()
    {
        using var c = f.Client();
        using var r = await c.SendAsync(CloudFixture.Login("demo", "demo1234"));
        var login = await r.Read<LoginResult>();
        Assert.False(string.IsNullOrEmpty(login.token));
        Assert.Equal("normal", login.state);
        Assert.Equal(["P1001", "P1002"], login.projectFolder[0].projectList);
        Assert.Equal(2, login.projectFolder.Count);
    }

    /// <summary>
    /// A wrong password and an unknown account both answer 404, so the status does not tell which
    /// half was wrong. An unknown or absent system id, or blank credentials, is a malformed request
    /// and answers 400, even when the account and password are right.
    /// </summary>
    [Theory]
    [InlineData("demo", "wrong", CloudFixture.SystemId, HttpStatusCode.NotFound)]
    [InlineData("nobody", "demo1234", CloudFixture.SystemId, HttpStatusCode.NotFound)]
    [InlineData("demo", "demo1234", "00000000000000000000000000000000", HttpStatusCode.BadRequest)]
    [InlineData("demo", "demo1234", null, HttpStatusCode.BadRequest)]
    [InlineData("", "", CloudFixture.SystemId, HttpStatusCode.BadRequest)]
    public async Task Login_refusals(string account, string password, string? system, HttpStatusCode expected)
    {
        using var c = f.Client();
        Assert.Equal(expected, await c.SendAsync(CloudFixture.Login(account, password, system)).Status());
    }

    [Fact]
    public async Task A_call_without_a_live_token_is_401_with_an_empty_body()
    {
        // Null covers a request with no token, the other value a token that was never issued; both
        // must give the same bare 401.
        foreach (var token in new string?[] { null, "not-a-token" })
        {
            using var c = f.Client(token);
            using var r = await c.GetAsync("v2/project");
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.Equal("", await r.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task Logout_ends_the_session()
    {
        using var c = await f.As("buyer");
        // Shows the token worked beforehand, so the 401 after logout can only come from the
        // logout.
        Assert.Equal(HttpStatusCode.OK, await c.GetAsync("v2/project").Status());
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v2/logout", CloudFixture.Form()).Status());
        Assert.Equal(HttpStatusCode.Unauthorized, await c.GetAsync("v2/project").Status());
    }

    /// <summary>
    /// Tokens 0, 1 and 2 fill the bound of three. The call with token 0 makes it the most recently
    /// used, which leaves token 1 the idlest, so the fourth login ends token 1. Ending the oldest
    /// login instead would close token 0 and fail the test.
    /// </summary>
    [Fact]
    public async Task Past_the_bound_the_idlest_session_goes_not_the_one_in_use()
    {
        var tokens = new List<string>();
        // The pauses give the sessions distinct times of last use; with equal times the choice of
        // the idlest would be arbitrary.
        for (var i = 0; i < 3; i++) { tokens.Add(await f.Token("classb")); await Task.Delay(5); }
        // The first session keeps working while later ones sit idle: a new login must not end it.
        using var busy = f.Client(tokens[0]);
        Assert.Equal(HttpStatusCode.OK, await busy.GetAsync("v2/project").Status());
        await Task.Delay(5);
        tokens.Add(await f.Token("classb"));
        using var idlest = f.Client(tokens[1]);
        using var newest = f.Client(tokens[3]);
        Assert.Equal(HttpStatusCode.OK, await busy.GetAsync("v2/project").Status());
        Assert.Equal(HttpStatusCode.Unauthorized, await idlest.GetAsync("v2/project").Status());
        Assert.Equal(HttpStatusCode.OK, await newest.GetAsync("v2/project").Status());
    }

    [Fact]
    public async Task Version_answer_follows_the_settings()
    {
        using var c = f.Client();
        // The client is given no token, so this call has to work before login.
        var v = await c.GetJson<VersionResult>("v1/app?app=android&app-v=1.0.0&lang=zh-tw&lang-v=0&");
        Assert.Equal("", v.appURL);
        Assert.False(v.isReview);
    }

    [Fact]
    public async Task Password_change_needs_the_old_password_and_makes_the_account_normal()
    {
        using var c = await f.As("newuser");
        // The two refusals come first on purpose: wrong old password 403, missing new one 400. Had
        // either changed the password, the good call after them would fail. The account keeps its
        // new password for the rest of the class, so another test here can't log in with the old
        // one.
        Assert.Equal(HttpStatusCode.Forbidden, await c.PostAsync("v1/pwd", CloudFixture.Form(("pwd", "bad"), ("new-pwd", "x"))).Status());
        Assert.Equal(HttpStatusCode.BadRequest, await c.PostAsync("v1/pwd", CloudFixture.Form(("pwd", "newuser1234"))).Status());
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v1/pwd", CloudFixture.Form(("pwd", "newuser1234"), ("new-pwd", "fresh-pass"))).Status());
        using var anon = f.Client();
        Assert.Equal(HttpStatusCode.NotFound, await anon.SendAsync(CloudFixture.Login("newuser", "newuser1234")).Status());
        using var r = await anon.SendAsync(CloudFixture.Login("newuser", "fresh-pass"));
        Assert.Equal("normal", (await r.Read<LoginResult>()).state);
        // The session that made the change stays valid; only the old password stops working.
        Assert.Equal(HttpStatusCode.OK, await c.GetAsync("v2/project").Status());
    }

    /// <summary>
    /// The address must belong to the account, compared without regard to case, so DEMO@ matches
    /// demo@. A wrong address and an unknown account both answer 404, and an empty address 400.
    /// </summary>
    [Theory]
    [InlineData("demo", "demo@varnik.test", HttpStatusCode.OK)]
    [InlineData("demo", "DEMO@varnik.test", HttpStatusCode.OK)]
    [InlineData("demo", "other@varnik.test", HttpStatusCode.NotFound)]
    [InlineData("nobody", "demo@varnik.test", HttpStatusCode.NotFound)]
    [InlineData("demo", "", HttpStatusCode.BadRequest)]
    public async Task Forgotten_password(string account, string email, HttpStatusCode expected)
    {
        using var c = f.Client();
        Assert.Equal(expected, await c.PostAsync("v3/pwd/_forget", CloudFixture.Form(("account", account), ("email", email))).Status());
    }

    [Fact]
    public async Task Account_calls_accept_good_input_and_refuse_bad()
    {
        using var c = await f.As("classa");
        // The device is named in the path and its push token in the form, so leaving out the push
        // field is a 400 even though the device is known by then.
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v1/pushToken/phone-9", CloudFixture.Form(("push", "tok"), ("platform", "android"))).Status());
        Assert.Equal(HttpStatusCode.BadRequest, await c.PostAsync("v1/pushToken/phone-9", CloudFixture.Form(("platform", "android"))).Status());
        Assert.Equal(HttpStatusCode.OK, await c.DeleteAsync("v1/pushToken/phone-9").Status());
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v1/msg", CloudFixture.Form(("email", "a@b.cc"), ("title", "Hi"), ("content", "Text"))).Status());
        Assert.Equal(HttpStatusCode.BadRequest, await c.PostAsync("v1/msg", CloudFixture.Form(("email", "nope"), ("title", "Hi"))).Status());
        Assert.Equal(HttpStatusCode.OK, await c.PostAsync("v3/bug", CloudFixture.JsonBody(new BugDetail { account = "classa", apiPath = "v2/project", errorCode = "500" })).Status());
        // A body that can't be parsed must come back as the caller's error, 400, not as a server
        // failure.
        Assert.Equal(HttpStatusCode.BadRequest, await c.PostAsync("v3/bug", CloudFixture.RawJson("{not json")).Status());
    }
}
