/*
 * Scripts the login and message routes to answer 401 a set number of times, then counts the logins
 * and repeats that follow. The constructor saves a login, passes the version check once and signs
 * in with the token "expired", so each test starts with a session the script can refuse. The route
 * lambdas record into m_tokensSeen and m_logins, which the tests compare with the outcome of the
 * chain.
 */
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

/// <summary>An expired session (401 without a body) logs in again with the saved login and repeats the request.</summary>
public sealed class ReLoginTests : RequestLayerFixture
{
    /// <summary>
    /// Holds the token of each v1/msg request in order of arrival; its count also decides when
    /// Script stops answering 401.
    /// </summary>
    readonly List<string> m_tokensSeen = new();
    int m_logins;

    public ReLoginTests()
    {
        GameLocalData.LoginData = new LoginData { account = "amy", password = "pw", autoLogin = true };
        // The version check has passed, so a re-login is the login request alone.
        Transport.Route(new() { ["v1/app"] = _ => Answer(200, "{}") });
        // Must run before Sent is cleared, so that the version check does not show up among the
        // requests a test looks at.
        Run(Handler.CheckVersionAndAutoLogin(true, "", "", "", ""));
        Transport.Sent.Clear();
        SignIn("expired");
    }

    /// <summary>
    /// With expiredAnswers 2, the first and second message calls get 401 and the third gets 200,
    /// because a call is added to the list before the count is compared.
    /// </summary>
    void Script(int expiredAnswers, int loginStatus = 200)
    {
        Transport.Route(new()
        {
            ["v3/login"] = _ =>
            {
                // Numbering the tokens makes each login's token distinct, so the tests can tell
                // which login a repeat used.
                m_logins++;
                return loginStatus == 200 ? Answer(200, "{\"token\":\"fresh-" + m_logins + "\"}") : Answer(loginStatus, "{}");
            },
            ["v1/msg"] = exchange =>
            {
                m_tokensSeen.Add(Header(exchange, "Auth-Token"));
                return m_tokensSeen.Count <= expiredAnswers ? Answer(401) : Answer(200);
            },
        });
    }

    WebAPIRequest ContactCall() => Handler.ContactUs("amy@example.com", "t", "c");

    [Fact]
    public void Two_expired_answers_then_success_end_in_done_with_the_fresh_token()
    {
        Script(expiredAnswers: 2);
        var outcome = Run(ContactCall(), maxFrames: 400);

        Assert.Equal((1, 0), (outcome.DoneCount, outcome.CatchCount));
        // Each repeat carries the token of the login just before it: 401, login 1, 401, login 2,
        // then success.
        Assert.Equal(new[] { "expired", "fresh-1", "fresh-2" }, m_tokensSeen);
        Assert.Equal(2, m_logins);
        var login = Transport.Sent.First(e => PathOf(e.Url) == "v3/login");
        Assert.Contains("push=push-1", BodyText(login));
        Assert.Contains("phoneID=phone-1", BodyText(login));
    }

    [Fact]
    public void The_repeat_after_a_new_login_is_the_same_change_with_the_same_request_id()
    {
        Script(expiredAnswers: 1);
        Run(ContactCall(), maxFrames: 400);
        var ids = Transport.Sent.Where(e => PathOf(e.Url) == "v1/msg").Select(e => Header(e, ChangeRequestIds.Header)).ToList();
        Assert.Equal(2, ids.Count);
        Assert.NotEqual("", ids[0]);
        // The id stays the same across the repeat, so both sends can be recognised as one change
        // and not two.
        Assert.Equal(ids[0], ids[1]);
    }

    [Fact]
    public void A_third_expired_answer_fails_with_the_401_text()
    {
        // Two new logins are the limit, so the third 401 is final: three sends, two logins, and
        // the chain ends in its catch.
        Script(expiredAnswers: 3);
        var outcome = Run(ContactCall(), maxFrames: 400);

        Assert.Equal((0, "SeverErrorCode_401"), (outcome.DoneCount, outcome.CatchText));
        Assert.Equal(3, m_tokensSeen.Count);
        Assert.Equal(2, m_logins);
        Assert.False(Handler.IsLoading);
    }

    [Fact]
    public void A_failed_re_login_shows_a_message_box_and_the_request_callbacks_never_run()
    {
        Script(expiredAnswers: 1, loginStatus: 404);
        var outcome = Run(ContactCall(), maxFrames: 400);

        // Neither done nor catch has run, so the caller hears nothing; the message box is the only
        // report, and loading must still have ended.
        Assert.False(outcome.Ended);
        Assert.Equal(("401再次登入失敗", "LoginError_404"), Assert.Single(UI.Messages));
        Assert.Single(m_tokensSeen);
        Assert.False(Handler.IsLoading);
    }

    [Fact]
    public void The_login_and_the_version_check_answered_401_without_a_body_fail_without_logging_in_again()
    {
        // The handler from the constructor has passed its version check, so this login goes
        // straight to v3/login. One login counted means its own 401 did not start another.
        Transport.Route(new() { ["v3/login"] = _ => { m_logins++; return Answer(401); } });
        var login = Run(Handler.AccountLogin("amy", "pw", "", ""), maxFrames: 400);
        Assert.Equal((0, "SeverErrorCode_401"), (login.DoneCount, login.CatchText));
        Assert.Equal(1, m_logins);

        // Before the version check has passed, a login starts with it.
        CreateHandler("http://api.test/");
        int versionChecks = 0;
        Transport.Route(new() { ["v1/app"] = _ => { versionChecks++; return Answer(401); } });
        var version = Run(Handler.AccountLogin("amy", "pw", "", ""), maxFrames: 400);
        Assert.Equal((0, "SeverErrorCode_401"), (version.DoneCount, version.CatchText));
        Assert.Equal(1, versionChecks);

        Assert.Empty(UI.Messages);
        Assert.False(Handler.IsLoading);
    }

    /// <summary>
    /// The limit belongs to the chain, not to each request. "first" gets 401 and uses login 1, then
    /// succeeds; "second" gets 401 and uses login 2, and its next 401 fails the chain after two
    /// sends.
    /// </summary>
    [Fact]
    public void One_chain_logs_in_again_at_most_twice_in_all_then_fails_with_the_401_text()
    {
        int firstAnswers = 0;
        Transport.Route(new()
        {
            ["v3/login"] = _ => { m_logins++; return Answer(200, "{\"token\":\"fresh-" + m_logins + "\"}"); },
            ["first"] = _ => ++firstAnswers == 1 ? Answer(401) : Answer(200),
            ["second"] = _ => Answer(401),
        });
        var chain = Handler.NewRequest("first", WebTpye.GET, withSession: true)
            .Then((_, _) => Handler.NewRequest("second", WebTpye.GET, withSession: true))
            .Then((_, _) => null);

        var outcome = Run(chain, maxFrames: 400);

        Assert.Equal((0, "SeverErrorCode_401"), (outcome.DoneCount, outcome.CatchText));
        Assert.Equal(2, m_logins);
        Assert.Equal(2, Transport.Sent.Count(e => PathOf(e.Url) == "second"));
        Assert.False(Handler.IsLoading);
    }
}
