/*
 * Drives request chains through a scripted transport and checks where each ends: in its steps and
 * then the done callback, or in the catch callback. Most tests script an answer with
 * Transport.Respond or Transport.Route, build a request with Then steps and hand it to Run, which
 * adds counting callbacks, starts the query and advances frames until the overlay has gone and the
 * scheduler is idle. Tests about timing call Query themselves and step frames of 0.1 s. The
 * fixture supplies handler, log, overlay and sent exchanges, and xUnit builds it anew for each
 * case, so nothing carries over in its fields.
 */
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Seams;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

public sealed class RequestChainTests : RequestLayerFixture
{
    [Fact]
    public void A_call_built_without_a_session_goes_straight_to_catch_without_network_or_overlay()
    {
        // No SignIn came before, so the store holds no token and the request that Logout returns
        // already carries its error.
        var outcome = Run(Handler.Logout());

        Assert.Equal(1, outcome.CatchCount);
        Assert.Equal("SeverErrorCode_NotLogin", outcome.CatchText);
        Assert.Equal(0, outcome.DoneCount);
        Assert.Empty(Transport.Sent);
        // Counts shows instead of reading Visible, because an overlay that had opened and closed
        // again before Run returned would otherwise go unnoticed.
        Assert.Equal(0, Overlay.ShowCount);
    }

    [Fact]
    public void The_error_request_keeps_its_text_when_handed_an_empty_one_and_maps_unknown_errors()
    {
        // The text stays between calls, so the order matters: "first" must be set before the empty
        // and the null text can show that they leave it alone.
        WebAPIRequest.GetErrorRequest("first");
        Assert.Equal("first", WebAPIRequest.GetErrorRequest("").error);
        Assert.Equal("first", WebAPIRequest.GetErrorRequest(null).error);

        // The spelling of the input belongs to the case. A text such as "rejected" reaches catch
        // unchanged in another test, while this one comes out as UnknownError.
        Assert.Equal("UnknownError", Run(WebAPIRequest.GetErrorRequest("Unkonw failure")).CatchText);
    }

    [Fact]
    public void A_step_returning_another_request_hands_it_the_chain_and_the_callers_step_sees_the_last_answer()
    {
        // The two statuses and texts differ so that the list filled below shows which answer each
        // step was given.
        Transport.Route(new()
        {
            ["first"] = _ => Answer(200, "one"),
            ["second"] = _ => Answer(201, "two"),
        });
        var seen = new List<(long, string)>();
        // The first step gets (200, "one") and returns a new request; the chain runs it before
        // going on, so the second step gets (201, "two"). Returning null means there is nothing
        // more to send, and after the last step that leads to done.
        var request = Handler.NewRequest("first", WebTpye.GET, withSession: false)
            .Then((code, text) => { seen.Add((code, text)); return Handler.NewRequest("second", WebTpye.GET, false); })
            .Then((code, text) => { seen.Add((code, text)); return null; });

        var outcome = Run(request);

        Assert.Equal(new[] { (200L, "one"), (201L, "two") }, seen);
        Assert.Equal(1, outcome.DoneCount);
        Assert.Equal(0, outcome.CatchCount);
        // Two exchanges ran, yet the overlay opened once: it belongs to the chain and not to the
        // single request.
        Assert.Equal(1, Overlay.ShowCount);
    }

    [Fact]
    public void A_step_returning_the_null_request_makes_the_next_step_see_status_0_without_an_exchange()
    {
        var seen = new List<(long, string)>();
        // The null request stands for "no further exchange" while the chain still goes on. The
        // next step therefore gets code 0 and an empty text instead of the answer to "only", and
        // Transport.Sent stays at one entry.
        var request = Handler.NewRequest("only", WebTpye.GET, false)
            .Then((_, _) => WebAPIRequest.GetNullRequest())
            .Then((code, text) => { seen.Add((code, text)); return null; });

        var outcome = Run(request);

        Assert.Equal(new[] { (0L, "") }, seen);
        Assert.Single(Transport.Sent);
        Assert.Equal(1, outcome.DoneCount);
    }

    [Fact]
    public void The_done_callback_runs_once_the_overlay_has_gone()
    {
        int done = 0;
        // Query is called directly because Run would advance frames until the overlay had gone and
        // so hide the moment at which done runs.
        Handler.NewRequest("x", WebTpye.GET, false).Then((_, _) => null).Done(() => done++).Query();

        Assert.True(Overlay.Visible);
        Assert.Equal(0, done);
        // After 5 frames, 0.5 s, done must still be waiting; after 10 more, at 1.5 s, the overlay
        // is gone and done has run. The 20 frames at the end would expose a second call.
        Frames(5);
        Assert.Equal(0, done);
        Frames(10);
        Assert.False(Overlay.Visible);
        Assert.Equal(1, done);
        Frames(20);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Without_an_overlay_dialog_the_done_callback_runs_at_once()
    {
        // With no dialog there is no closing to wait for. No frame passes between Query and the
        // assertion, so done must have run inside Query itself.
        Handler.m_DialogLoadingWaitTime = null;
        int done = 0;
        Handler.NewRequest("x", WebTpye.GET, false).Then((_, _) => null).Done(() => done++).Query();
        Assert.Equal(1, done);
        Assert.False(Handler.IsLoading);
    }

    [Fact]
    public void A_rejecting_step_ends_in_catch_only_and_drops_the_remaining_steps()
    {
        bool laterStepRan = false;
        // An error request returned by a step ends the chain there: its text goes to catch, and
        // the second step, which would set the flag, is skipped.
        var request = Handler.NewRequest("x", WebTpye.GET, false)
            .Then((_, _) => WebAPIRequest.GetErrorRequest("rejected"))
            .Then((_, _) => { laterStepRan = true; return null; });

        var outcome = Run(request);

        Assert.Equal((0, 1, "rejected"), (outcome.DoneCount, outcome.CatchCount, outcome.CatchText));
        Assert.False(laterStepRan);
        Assert.False(Overlay.Visible);
        Assert.False(Handler.IsLoading);
    }

    [Fact]
    public void A_chain_without_steps_closes_the_overlay_and_runs_neither_callback()
    {
        // Without a Then there is no step to take the answer, and neither callback follows. Run
        // still returns, since its loop watches the overlay and the scheduler and not the outcome.
        var outcome = Run(Handler.NewRequest("x", WebTpye.GET, false));
        Assert.False(outcome.Ended);
        Assert.False(Overlay.Visible);
        Assert.False(Handler.IsLoading);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_done_or_catch_callback_that_throws_is_reported_and_the_overlay_still_goes(bool inDone)
    {
        var reported = new List<string>();
        // A local function, so that += and -= name the same handler. The event is reached
        // statically and is not tied to this test's fixture, which is why the finally block takes
        // the handler off again even when an assertion or Query throws.
        void OnFault(string where, Exception _) => reported.Add(where);
        Varnik.Client.Core.AppLoop.Faults.Reported += OnFault;
        try
        {
            // Both callbacks throw, and the step's result picks the one that runs: null leads to
            // done, the error request to catch. Run is no use here, as it carries over an earlier
            // done callback but no catch callback.
            Handler.NewRequest("x", WebTpye.GET, false)
                .Then((_, _) => inDone ? null : WebAPIRequest.GetErrorRequest("rejected"))
                .Done(() => throw new InvalidOperationException("done broke"))
                .Catch((_, _) => throw new InvalidOperationException("catch broke"))
                .Query();
            Frames(20);
        }
        finally { Varnik.Client.Core.AppLoop.Faults.Reported -= OnFault; }

        // One report proves that one callback ran and that its exception did not set off the
        // other. The catch label also names the request, "x".
        Assert.Single(reported);
        Assert.StartsWith(inDone ? "Done callback" : "Catch callback of x", reported[0]);
        Assert.False(Overlay.Visible);
        Assert.False(Handler.IsLoading);
    }

    [Fact]
    public void A_step_that_throws_ends_the_chain_in_catch_with_the_unknown_error()
    {
        // The exception's own message, "bug", must not become the catch text; the chain ends with
        // the general one.
        var outcome = Run(Handler.NewRequest("x", WebTpye.GET, false).Then((_, _) => throw new InvalidOperationException("bug")));
        Assert.Equal("UnknownError", outcome.CatchText);
        Assert.False(Handler.IsLoading);
    }

    /// <summary>
    /// The rows show the mapping. For GET, POST and PUT, 200 and 204 reach the step even when
    /// empty, and a failure with a body reaches it with that body. Without a body, 404 reaches the
    /// step with the error line as text, 400 and 500 end in catch with a text of their own, and 502
    /// with the general text. A DELETE drops its body: 200 gives the step an empty text, 403 and
    /// 404 the error line, 400 fails despite its "x", and 201 and 204 end in catch.
    /// </summary>
    public static TheoryData<WebTpye, HttpExchangeResult, string> StatusCases => new()
    {
        // kind, answer, what the chain ends with: "step:code:text" or "catch:text"
        { WebTpye.GET, Answer(200, "body"), "step:200:body" },
        { WebTpye.GET, Answer(200), "step:200:" },
        { WebTpye.GET, Answer(204), "step:204:" },
        { WebTpye.GET, Answer(401, "{\"m\":1}"), "step:401:{\"m\":1}" },
        { WebTpye.POST, Answer(500, "trace"), "step:500:trace" },
        { WebTpye.GET, Answer(404), "step:404:HTTP/1.1 404" },
        { WebTpye.GET, Answer(502, error: ""), "catch:other:502" },
        { WebTpye.GET, HttpExchangeResult.NoAnswer("Connection refused"), "catch:localSeverError_destinationHost" },
        { WebTpye.GET, Answer(400), "catch:SeverErrorCode_400" },
        { WebTpye.PUT, Answer(500), "catch:SeverErrorCode_500" },
        { WebTpye.DELETE, Answer(200, "ignored"), "step:200:" },
        { WebTpye.DELETE, Answer(204), "catch:other:204" },
        { WebTpye.DELETE, Answer(201), "catch:other:201" },
        { WebTpye.DELETE, Answer(403, "ignored"), "step:403:HTTP/1.1 403" },
        { WebTpye.DELETE, Answer(404), "step:404:HTTP/1.1 404" },
        { WebTpye.DELETE, Answer(400, "x"), "catch:SeverErrorCode_400" },
    };

    [Theory, MemberData(nameof(StatusCases))]
    public void Every_status_reaches_the_step_or_the_catch_callback_as_mapped(WebTpye kind, HttpExchangeResult answer, string expected)
    {
        Transport.Respond = _ => answer;
        string? stepSaw = null;
        // stepSaw stays null unless the step runs, and then the comparison falls back to the catch
        // text. Were neither to run, the result would be a bare "catch:", which matches no row.
        var outcome = Run(Handler.NewRequest("x", kind, false).Then((code, text) => { stepSaw = $"step:{code}:{text}"; return null; }));

        Assert.Equal(expected, stepSaw ?? "catch:" + outcome.CatchText);
        Assert.False(Handler.IsLoading);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public void A_long_answer_is_logged_by_its_start_and_its_length_and_reaches_the_step_whole(int status)
    {
        Log.DebugEnabled = true; // a successful answer's line is a debug entry
        // 20,000 five-digit numbers, 19,999 commas and two brackets make 120,001 characters. The
        // numbers differ, so a prefix of the page identifies the log line that quotes it.
        string page = "[" + string.Join(",", Enumerable.Range(0, 20_000).Select(i => i.ToString("00000"))) + "]";
        Transport.Respond = _ => Answer(status, page);
        string? stepSaw = null;
        Run(Handler.NewRequest("history", WebTpye.GET, false).Then((_, text) => { stepSaw = text; return null; }));

        if (status == 200) Assert.Equal(page, stepSaw);
        // Finding a single entry with the first 50 characters shows that the page is quoted in one
        // log line and not repeated by another.
        var line = Assert.Single(Logged.Entries, e => e.Message.Contains(page[..50]));
        Assert.Contains(page[..WebAPIRequest.LoggedAnswerChars] + "… (" + page.Length + " characters)", line.Message);
        // Together with the line above this fixes the cut exactly: the first LoggedAnswerChars
        // characters must be there, and one more must not.
        Assert.DoesNotContain(page[..(WebAPIRequest.LoggedAnswerChars + 1)], line.Message);
    }

    /// <summary>
    /// Each row must count as binary for its own reason: the kind of request, the declared type, or
    /// the bytes themselves. The first body is valid UTF-8, being a u8 literal, so a check of the
    /// bytes alone would not be enough for it.
    /// </summary>
    public static TheoryData<WebTpye, byte[], string> BinaryAnswers => new()
    {
        { WebTpye.PDF, "%PDF-1.4\n%\u00e2\u00e3 1 0 obj"u8.ToArray(), "application/pdf" },
        // A report is bytes even when its answer calls it text.
        { WebTpye.PDF, "%PDF-1.4 plain"u8.ToArray(), "text/plain" },
        { WebTpye.GET, [0x25, 0x50, 0x44, 0x46, 0x00, 0x01, 0xFF], "application/octet-stream" },
        // Declared as text but holding bytes that are no UTF-8.
        { WebTpye.GET, [0x25, 0x50, 0x44, 0x46, 0xC3, 0x28, 0xA0], "text/plain" },
    };

    [Theory]
    [MemberData(nameof(BinaryAnswers))]
    public void A_binary_answer_is_logged_by_its_size_and_type_never_by_its_bytes(WebTpye kind, byte[] body, string type)
    {
        Log.DebugEnabled = true;
        using var dir = new TempFolder();
        // Runs a success and a failure, because both are logged and neither may quote the body.
        foreach (int status in new[] { 200, 403 })
        {
            // Built by hand because the case needs raw bytes and a content type of its own. The
            // 403 also carries an error line, as a real failure would.
            Transport.Respond = _ => new HttpExchangeResult
            {
                Completed = true, StatusCode = status, Bytes = body, Error = status == 200 ? "" : "HTTP/1.1 403",
                Headers = new Dictionary<string, string> { ["Content-Type"] = type },
            };
            Run(Handler.NewRequest("v1/sensor/s1/report?", kind, false).WriteTo(dir.File("r.pdf")).Then((_, _) => null));
        }

        // Looks for the start of a report and for a NUL character, so raw bytes turned into text
        // would be found too. The count below expects one size line for each of the two statuses.
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("%PDF") || e.Message.Contains('\0'));
        Assert.Equal(2, Logged.Entries.Count(e => e.Message.Contains($"(binary, {body.Length} bytes, {type})")));
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(204, false)]
    [InlineData(404, true)]
    public void Only_an_answer_that_went_wrong_is_a_warning(int status, bool warned)
    {
        // 204 gets an empty body, as that status has none; the other two carry JSON, so the log
        // has an answer to write about.
        Transport.Respond = _ => Answer(status, status == 204 ? "" : "{\"a\":1}");
        Run(Handler.NewRequest("x", WebTpye.GET, false).Then((_, _) => null));

        Assert.Equal(warned, Logged.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.StartsWith("code : ")));
    }

    [Fact]
    public void A_short_answer_is_logged_whole_and_a_cut_never_splits_a_character()
    {
        Assert.Equal("{\"ok\":1}", WebAPIRequest.ForLog("{\"ok\":1}"));
        // A text of exactly LoggedAnswerChars characters is still whole; the cut and the length
        // note start with one character more.
        Assert.Equal(new string('x', WebAPIRequest.LoggedAnswerChars), WebAPIRequest.ForLog(new string('x', WebAPIRequest.LoggedAnswerChars)));
        // An emoji (two UTF-16 units) straddling the limit is left out whole rather than cut in half.
        string text = new string('x', WebAPIRequest.LoggedAnswerChars - 1) + "😀" + "tail";
        // The text is LoggedAnswerChars - 1 + 2 + 4 units long. A cut at the limit would keep the
        // first half of the emoji, so one character less is kept, while the note still gives the
        // full length in UTF-16 units.
        Assert.Equal(new string('x', WebAPIRequest.LoggedAnswerChars - 1) + "… (" + text.Length + " characters)", WebAPIRequest.ForLog(text));
    }

    [Fact]
    public void A_bodiless_answer_logs_the_trace_header_but_never_the_form_values()
    {
        // The empty body and empty error leave the trace header as the one thing in the answer
        // that could explain the failure.
        Transport.Respond = _ => Answer(502, error: "", headers: new() { ["Trace-Error"] = "trace-42" });
        Run(Handler.FormRequest("v1/msg", false, ("secret", "hunter2")).Then((_, _) => null));

        Assert.Contains(Logged.Entries, e => e.Message == "<color=#C1272D>Headers = trace-42</color>");
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("hunter2"));
    }

    [Fact]
    public void A_sent_body_never_reaches_the_log_only_its_length_does()
    {
        SignIn();
        Transport.Respond = _ => Answer(200, "");
        // The three calls send an object turned into JSON, a ready JSON text and a form, so each
        // way of building a body has a phrase to look for in the log.
        var job = new UpdateJobOrder { description = "valve 3 leaks, tenant Wong on 7F", isMistake = false };
        Run(Handler.UpdateJobOrderDetail("J1", job));
        Run(Handler.JsonRequest("v1/x", WebTpye.POST, false, "{\"note\":\"door code 4711\"}").Then((_, _) => null));
        Run(Handler.FormRequest("v1/y", WebTpye.PUT, false, ("name", "Pump hall B")).Then((_, _) => null));

        // Searches for "Pump" and not for "Pump hall B", since form encoding changes the spaces
        // and the whole phrase would be missed in an encoded body.
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("tenant Wong") || e.Message.Contains("4711") || e.Message.Contains("Pump"));
        // The size is read from the exchange that was sent, so the expected log line holds however
        // the job is serialized. Sent keeps the order of the calls, and the job came first.
        int putBytes = Transport.Sent[0].Body!.Length;
        Assert.Contains(Logged.Entries, e => e.Message == "API URL : [PUT] http://api.test/v2/job/J1?action=fixed (" + putBytes + " bytes)");
        Assert.Contains(Logged.Entries, e => e.Message.StartsWith("API URL : [POST] http://api.test/v1/x ("));
    }

    /// <summary>
    /// The level follows the status and not the end of the chain: a DELETE answered with 204 ends
    /// in catch, as StatusCases shows, and is still logged as Info.
    /// </summary>
    public static TheoryData<WebTpye, HttpExchangeResult, LogLevel> EndOfExchangeCases => new()
    {
        // A DELETE keeps no body, and a success without one is nothing to alarm anyone about.
        { WebTpye.DELETE, Answer(200), LogLevel.Info },
        { WebTpye.DELETE, Answer(204), LogLevel.Info },
        { WebTpye.DELETE, Answer(500), LogLevel.Error },
        { WebTpye.GET, Answer(404), LogLevel.Error },
        { WebTpye.GET, HttpExchangeResult.NoAnswer("refused"), LogLevel.Error },
    };

    [Theory, MemberData(nameof(EndOfExchangeCases))]
    public void An_exchange_without_a_body_is_logged_as_an_error_only_when_it_failed(WebTpye kind, HttpExchangeResult answer, LogLevel level)
    {
        Transport.Respond = _ => answer;
        Run(Handler.NewRequest("v1/z", kind, false).Then((_, _) => null));

        // Two lines are expected for each exchange, one with the code and one with the headers,
        // and both must have the same level.
        var lines = Logged.Entries.Where(e => e.Message.Contains("api = v1/z ===> code") || e.Message.Contains("Headers = ")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, e => Assert.Equal(level, e.Level));
    }

    [Fact]
    public void Without_network_the_overlay_shows_and_closes_and_catch_gets_the_check_internet_text()
    {
        // The overlay opens although nothing is sent, unlike the call without a session above,
        // which fails before it gets that far.
        Device.Reachability = NetworkReachability.NotReachable;
        var outcome = Run(Handler.NewRequest("x", WebTpye.GET, false).Then((_, _) => null));

        Assert.Equal("localSeverError_checkInternet", outcome.CatchText);
        Assert.Empty(Transport.Sent);
        Assert.Equal(1, Overlay.ShowCount);
        Assert.False(Overlay.Visible);
    }

    [Fact]
    public void A_service_on_this_machine_is_reached_without_network()
    {
        // The network is reported as down here as well. What lets the request through is the
        // loopback host in the base address.
        CreateHandler("http://127.0.0.1:5080/");
        Device.Reachability = NetworkReachability.NotReachable;
        var outcome = Run(Handler.NewRequest("x", WebTpye.GET, false).Then((_, _) => null));

        Assert.Equal(1, outcome.DoneCount);
        Assert.Equal("http://127.0.0.1:5080/x", Assert.Single(Transport.Sent).Url);
    }

    [Fact]
    public void An_exchange_that_never_ends_times_out_as_no_answer_and_is_cancelled()
    {
        // Once settings are passed, CreateHandler ignores its first argument, so the base address
        // comes from ApiBase. It has no closing slash here.
        CreateHandler("", new WebRequestSettings { ApiBase = "http://api.test", HttpTimeoutSeconds = 5 });
        // A null result means that the exchange stays open, so the time-out alone can end it.
        Transport.Respond = _ => null;
        var outcome = new ChainOutcome();
        Handler.NewRequest("x", WebTpye.GET, false).Then((_, _) => null)
            .Catch((_, t) => { outcome.CatchCount++; outcome.CatchText = t; }).Query();

        // 45 frames are 4.5 s, short of the 5 s limit; 10 more make 5.5 s. The half second on
        // either side keeps rounding in the frame times from deciding the test.
        Frames(45);
        Assert.False(outcome.Ended);
        Assert.True(Overlay.Visible);
        Frames(10);
        Assert.Equal("localSeverError_destinationHost", outcome.CatchText);
        Assert.True(Transport.Tokens[0].IsCancellationRequested);
        Assert.Equal(TimeSpan.FromSeconds(5), Transport.Sent[0].Timeout);
        // Catch has already run while the overlay is still closing; another 1.5 s is enough for it
        // to go.
        Frames(15);
        Assert.False(Overlay.Visible);
    }

    [Theory]
    [InlineData(WebTpye.GET, false)]
    [InlineData(WebTpye.POST, false)]
    [InlineData(WebTpye.PDF, true)]
    [InlineData(WebTpye.DownloadCSV, true)]
    public void A_call_times_out_after_its_time_but_a_download_only_when_no_byte_came_for_that_long(WebTpye kind, bool download)
    {
        CreateHandler("", new WebRequestSettings { ApiBase = "http://api.test", HttpTimeoutSeconds = 5 });
        Transport.Respond = _ => null;
        var outcome = new ChainOutcome();
        // The CSV download gets a full address on another host, while the other kinds use a path
        // below the service base.
        Handler.NewRequest(kind == WebTpye.DownloadCSV ? "https://sheets.test/x.csv" : "x", kind, false).Then((_, _) => null)
            .Catch((_, t) => { outcome.CatchCount++; outcome.CatchText = t; }).Query();
        var exchange = Assert.Single(Transport.Sent);
        Assert.Equal(download, exchange.TimeoutWhenIdle);

        // Bytes keep arriving every 2 s for 20 s: longer than the time-out in all, never idle that long.
        for (int second = 0; second < 20; second += 2)
        {
            // Ten rounds of 2 s each. A plain call ends at 5 s in spite of the bytes; a download
            // starts its wait again with each gain, the last of them at 18 s.
            exchange.Progress.Add(1000);
            Frames(20);
        }
        Assert.Equal(!download, outcome.Ended);
        if (download)
        {
            // The last byte came 2 s ago: the download ends 5 s after it.
            Frames(25);
            // 2 s of the loop and 2.5 s here make 4.5 s without a byte, so the download is still
            // open; the next second takes it to 5.5 s and past the limit.
            Assert.False(outcome.Ended);
            Frames(10);
        }
        Assert.Equal("localSeverError_destinationHost", outcome.CatchText);
        Assert.True(Transport.Tokens[0].IsCancellationRequested);
    }

    [Fact]
    public void A_second_chain_while_the_overlay_is_up_neither_shows_nor_hides_it()
    {
        Transport.Respond = _ => null;
        Handler.NewRequest("slow", WebTpye.GET, false).Then((_, _) => null).Query();
        // Changing the script cannot affect "slow" any more, as Query has already sent its
        // exchange. That one stays open and keeps the overlay up while "fast" runs.
        Transport.Respond = _ => Answer(200);
        Handler.NewRequest("fast", WebTpye.GET, false).Query();

        Assert.Equal(1, Overlay.ShowCount);
    }

    [Fact]
    public void A_chain_still_running_when_a_new_catalogue_takes_over_ends_and_gives_its_count_back_to_its_own()
    {
        // As when a test kit or a restart builds the request layer anew while a call is on its way.
        var gate = new TaskCompletionSource<HttpExchangeResult>();
        var slow = new GateTransport(gate.Task);
        CreateHandler("http://api.test/", transport: slow);
        // Keeps the first handler at hand, because the next CreateHandler replaces the Handler
        // field. Overlay, store and scheduler are shared by both, so later frames drive both
        // chains.
        var old = Handler;
        var first = new ChainOutcome();
        old.NewRequest("v1/slow", WebTpye.GET, false).Then((_, _) => null)
            .Done(() => first.DoneCount++).Catch((_, _) => first.CatchCount++).Query();
        Frames(2);

        CreateHandler("http://api.test/");
        Transport.Respond = _ => Answer(200, "{}");
        // The first chain is still held by its gate here. Run gives up after maxFrames at the
        // latest, so an open chain cannot keep it looping.
        var second = Run(Handler.NewRequest("v1/fast", WebTpye.GET, false).Then((_, _) => null));
        gate.SetResult(Answer(200, "{}"));
        Frames(30);

        Assert.Equal((1, 0), (first.DoneCount, first.CatchCount));
        Assert.Equal((1, 0), (second.DoneCount, second.CatchCount));
        // Each handler keeps its own loading state. Had the old chain given its count back to the
        // new handler, the old one would stay at loading for good.
        Assert.False(old.IsLoading);
        Assert.False(Handler.IsLoading);
        Assert.False(Overlay.Visible);
    }

    /// <summary>
    /// Hands out the same task whatever the exchange, and does not look at the token, so the test
    /// alone decides when the answer arrives.
    /// </summary>
    sealed class GateTransport(Task<HttpExchangeResult> answer) : IHttpTransport
    {
        public Task<HttpExchangeResult> SendAsync(HttpExchange exchange, CancellationToken cancellation) => answer;
    }

    [Fact]
    public void A_done_callback_still_waiting_is_not_lost_when_another_chain_finishes()
    {
        var order = new List<string>();
        Handler.NewRequest("a", WebTpye.GET, false).Then((_, _) => null).Done(() => order.Add("a")).Query();
        // At 0.3 s the done callback of "a" is still waiting for the overlay, so "b" starts and
        // finishes in between. Both must then run, once each and in the order of their calls.
        Frames(3);
        Handler.NewRequest("b", WebTpye.GET, false).Then((_, _) => null).Done(() => order.Add("b")).Query();
        Frames(20);

        Assert.Equal(new[] { "a", "b" }, order);
    }

    [Fact]
    public void Query_strings_keep_insertion_order_and_end_with_an_ampersand()
    {
        Assert.Equal("v1/user/fast-report", Handler.GetRealURL("v1/user/fast-report"));

        // The returned request is dropped without a Query. The call is made for what it leaves in
        // the handler: the values that GetRealURL appends to a path ending in a question mark. A
        // path without one comes back unchanged.
        Handler.CheckVersionAndAutoLogin(true, "", "", "", "");
        Assert.Equal("v1/app?app=android&app-v=1.0.0&lang=zh-tw&lang-v=0&", Handler.GetRealURL("v1/app?"));
    }

    [Fact]
    public void A_pdf_answer_is_written_to_its_path_before_done_again_over_an_earlier_one_and_an_error_is_not()
    {
        string dir = Path.Combine(Path.GetTempPath(), "varnik-pdf-" + Guid.NewGuid().ToString("N"));
        // The folders do not exist yet, so writing the report has to create them. The Guid keeps
        // runs at the same time apart.
        string path = Path.Combine(dir, "reports", "report.pdf");
        try
        {
            Transport.Respond = _ => Answer(200, "%PDF-1.4 body");
            bool existedAtDone = false;
            // Run finds this done callback and calls it before counting, so the flag records
            // whether the file was there at that very moment.
            var outcome = Run(Handler.NewRequest("v1/sensor/s1/report?", WebTpye.PDF, false).WriteTo(path)
                .Then((_, _) => null).Done(() => existedAtDone = File.Exists(path)));
            Assert.Equal(1, outcome.DoneCount);
            Assert.True(existedAtDone);
            Assert.Equal("%PDF-1.4 body", File.ReadAllText(path));

            // The same report asked for again replaces the file at the same path.
            Transport.Respond = _ => Answer(200, "%PDF-1.4 second");
            Assert.Equal(1, Run(Handler.NewRequest("v1/sensor/s1/report?", WebTpye.PDF, false).WriteTo(path).Then((_, _) => null)).DoneCount);
            Assert.Equal("%PDF-1.4 second", File.ReadAllText(path));

            Transport.Respond = _ => Answer(403, "{\"error\":\"no\"}");
            Run(Handler.NewRequest("v1/sensor/s1/report?", WebTpye.PDF, false).WriteTo(path).Then((_, _) => WebAPIRequest.GetErrorRequest("denied")));
            // Compares the content, since the file exists from the earlier answers anyway: the
            // refused answer must leave the second report as it was.
            Assert.Equal("%PDF-1.4 second", File.ReadAllText(path));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_pdf_that_cannot_be_saved_is_a_failure_not_a_success()
    {
        Transport.Respond = _ => Answer(200, "%PDF");
        // There is no WriteTo, so the report has no path to go to. The chain fails even though the
        // answer was 200 and the step raised no objection.
        var outcome = Run(Handler.NewRequest("r", WebTpye.PDF, false).Then((_, _) => null));
        Assert.Equal((0, "UnknownError"), (outcome.DoneCount, outcome.CatchText));
    }
}
