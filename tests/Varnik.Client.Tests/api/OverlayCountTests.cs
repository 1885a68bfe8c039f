/*
 * Checks how overlapping request chains share the loading overlay. The transport holds every
 * exchange open until a test releases it by path, so the test decides the order in which chains
 * end. Frames then moves the scheduler on, and the overlay's visibility and show count are
 * compared with the number of foreground chains still open. Background chains switch ShowLoadingUI
 * off and must leave both untouched, even when they continue with another request or log in again.
 */
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

/// <summary>Several chains at once share one loading overlay; background chains never touch it.</summary>
public sealed class OverlayCountTests : RequestLayerFixture
{
    // Every exchange waits until the test answers it.
    public OverlayCountTests() => Transport.Respond = _ => null;

    WebAPIRequest Background(string api)
    {
        // The flag is cleared before the caller can run Query, so the chain is in the background
        // from its start.
        var request = Handler.NewRequest(api, WebTpye.GET, withSession: false);
        request.ShowLoadingUI = false;
        return request;
    }

    /// <summary>
    /// Both orders of two calls and all six orders of three.
    /// </summary>
    public static TheoryData<string> EndingOrders => new() { "ab", "ba", "abc", "acb", "bac", "bca", "cab", "cba" };

    [Theory, MemberData(nameof(EndingOrders))]
    public void Overlapping_calls_keep_the_overlay_up_until_the_last_ends_and_each_ends_exactly_once(string order)
    {
        // Sorting separates the starting order from the ending order: "cab" starts a, b, c and
        // then ends c, a, b.
        var calls = order.Order().ToArray();
        var ended = calls.ToDictionary(c => c, _ => new List<string>());
        foreach (char c in calls)
            Handler.NewRequest(c.ToString(), WebTpye.GET, withSession: false)
                .Then((code, _) => code == 200 ? null : WebAPIRequest.GetErrorRequest("refused"))
                .Done(() => ended[c].Add("done"))
                .Catch((_, text) => ended[c].Add(text))
                .Query();
        // Lets the started calls reach the transport, since Release needs a waiting exchange to
        // answer.
        Frames(3);

        for (int i = 0; i < order.Length; i++)
        {
            // "b" is refused by its step, so catch callbacks are counted too.
            Transport.Release(order[i].ToString(), order[i] == 'b' ? Answer(403, "{}") : Answer(200));
            Frames(15); // longer than the overlay stays after a hide request
            bool last = i == order.Length - 1;
            Assert.Equal(!last, Overlay.Visible);
            Assert.Equal(!last, Handler.IsLoading);
        }
        // Further frames after the last ending give a duplicate callback the chance to show up in
        // the lists below.
        Frames(15);

        foreach (char c in calls) Assert.Equal(new[] { c == 'b' ? "refused" : "done" }, ended[c]);
        // Overlapping calls raise the overlay once between them, not once per call.
        Assert.Equal(1, Overlay.ShowCount);
    }

    [Fact]
    public void Background_calls_neither_show_hide_nor_take_the_callbacks_of_the_call_in_front()
    {
        int frontDone = 0;
        Handler.NewRequest("front", WebTpye.GET, withSession: false).Then((_, _) => null).Done(() => frontDone++).Query();
        var background = new List<string>();
        Background("ok").Then((_, _) => null).Done(() => background.Add("ok done")).Query();
        Background("bad").Then((_, _) => WebAPIRequest.GetErrorRequest("refused")).Catch((_, text) => background.Add("bad " + text)).Query();
        // A chain with neither steps nor callbacks; its end must not fall through to the callbacks
        // of "front".
        Background("bare").Query();
        Background("down").Then((_, _) => null).Catch((_, text) => background.Add("down " + text)).Query();
        // The follow-up request is made without clearing ShowLoadingUI, yet it continues a
        // background chain and so must not affect the overlay.
        Background("two").Then((_, _) => Handler.NewRequest("second", WebTpye.GET, withSession: false))
            .Then((_, _) => null).Done(() => background.Add("two done")).Query();

        foreach (var path in new[] { "ok", "bad", "bare", "two" }) Transport.Release(path, Answer(200, "x"));
        Transport.Release("down", Answer(500));
        // "second" is not sent until the answer to "two" has gone through its step, so it cannot
        // be released any earlier.
        Frames(2);
        Transport.Release("second", Answer(200));
        Frames(20);

        Assert.Equal(new[] { "bad refused", "down SeverErrorCode_500", "ok done", "two done" }, background.Order());
        // Five background chains have ended by now, and the overlay still belongs to "front".
        Assert.True(Overlay.Visible);
        Assert.Equal(1, Overlay.ShowCount);
        Assert.Equal(0, frontDone);

        Transport.Release("front", Answer(200));
        Frames(20);
        Assert.False(Overlay.Visible);
        Assert.Equal(1, frontDone);
    }

    [Fact]
    public void A_background_call_that_has_to_log_in_again_shows_no_overlay()
    {
        // The silent login needs stored credentials with autoLogin set.
        GameLocalData.LoginData = new LoginData { account = "amy", password = "pw", autoLogin = true };
        Transport.Route(new()
        {
            ["v1/app"] = _ => Answer(200, "{}"),
            ["v3/login"] = _ => Answer(200, "{\"token\":\"fresh\"}"),
            ["v1/pushToken/phone-1"] = e => Header(e, "Auth-Token") == "fresh" ? Answer(200) : Answer(401),
        });
        // The push route answers 401 to this token and 200 to "fresh", which forces the path 401,
        // login, repeat.
        SignIn("expired");
        var call = Handler.ActiveNotification("phone-1", "push-1");
        call.ShowLoadingUI = false;
        int done = 0;
        call.Done(() => done++).Query();
        Frames(30);

        Assert.Equal(1, done);
        Assert.Equal(0, Overlay.ShowCount);
        // Proves that the login really took place; without it, a show count of 0 would say little.
        Assert.Contains(Transport.Sent, e => PathOf(e.Url) == "v3/login");
    }
}
