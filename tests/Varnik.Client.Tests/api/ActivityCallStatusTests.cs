/*
 * Plays scripted HTTP statuses to the job, log, alert, history and report calls and checks which
 * ending each sequence leads to. A theory row names an entry of the Calls table, the statuses its
 * exchanges receive in order, and either "done" or the expected catch text. The test builds the
 * request from the table, runs it and compares the ending, the number of exchanges sent and the
 * overlay. A second theory takes the same table through without signing in and expects nothing to
 * be sent. Handler, Transport and Overlay come from the fixture base class.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

/// <summary>How the job, log, alert, table and report calls judge each answer of their chain.</summary>
public sealed class ActivityCallStatusTests : RequestLayerFixture
{
    /// <summary>
    /// The same two instants as From and To below, as text for the calls that take their range as
    /// strings; the history and report calls take DateTime values.
    /// </summary>
    const string Start = "2024-01-31T16:00:00Z", End = "2024-02-01T16:00:00Z";
    static readonly DateTime From = new(2024, 1, 31, 16, 0, 0, DateTimeKind.Utc), To = new(2024, 2, 1, 16, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Holds factories, not finished requests, so a request is built against the running test's own
    /// handler and after its sign-in. The keys also feed CallNames, so an entry added here is run
    /// by the no-session theory too, while its status rows have to be written by hand. A row naming
    /// a missing key fails on the lookup.
    /// </summary>
    static readonly Dictionary<string, Func<WebRequestHandler, WebAPIRequest>> Calls = new()
    {
        ["jobs"] = h => h.GetJobOrderList(Start, End, 1, 1),
        ["pending page"] = h => h.GetJobOrderList(Start, End, 2),
        ["complete page"] = h => h.GetJobOrderCompleteList(Start, End, 2),
        ["job detail"] = h => h.GetJobOrderDetail("J1"),
        ["arrival"] = h => h.GetJobOrderDetail_SendArrival("J1"),
        ["complete job"] = h => h.UpdateJobOrderDetail("J1", new UpdateJobOrder { description = "done" }),
        ["new job"] = h => h.CreateJobOrder(new CreateJobOrder { type = "repair", equipID = "E1" }),
        ["log"] = h => h.GetLog(LogTarget.All, LogTag.None, "", "", Start, End, 1, false),
        ["log+projects"] = h => h.GetLog(LogTarget.Equipment, LogTag.Alarm, "P1", "E1", Start, End, 1, true),
        ["alerts"] = h => h.GetRealTimeAlertLists(1, false),
        ["alerts+projects"] = h => h.GetRealTimeAlertLists(1, true),
        ["snooze"] = h => h.CancelNotify("B101", "1h"),
        ["detail only"] = h => h.GetEquimentTableData("E1", From, To, 1, false),
        ["table"] = h => h.GetEquimentTableData("E1", From, To, 1, true),
        ["pdf"] = h => h.GetPDF("S1", "day", From, Path.Combine(Path.GetTempPath(), "varnik-status-" + Guid.NewGuid().ToString("N") + ".pdf")),
    };

    /// <summary>
    /// Each exchange of the chain answered in turn with the statuses given; an unsuccessful answer carries a body,
    /// so it reaches the call's own step rather than the request layer's mapping.
    /// </summary>
    [Theory]
    // the job search: a 204 pending page still asks for the completed page
    [InlineData("jobs", "200 200", "done")]
    [InlineData("jobs", "204 204", "done")]
    [InlineData("jobs", "401", "SeverErrorCode_401")]
    [InlineData("jobs", "403", "other:取得保修單錯誤 : 403")]
    [InlineData("jobs", "200 500", "SeverErrorCode_500")]
    [InlineData("jobs", "200 403", "other:取得完工保修單錯誤 : 403")]
    [InlineData("pending page", "204", "done")]
    [InlineData("pending page", "404", "other:取得保修單(搜尋)錯誤 : 404")]
    [InlineData("complete page", "204", "done")]
    [InlineData("complete page", "400", "SeverErrorCode_400")]
    [InlineData("complete page", "404", "other:取得完工保修單錯誤 : 404")]
    [InlineData("job detail", "200", "done")]
    [InlineData("job detail", "204", "other:取得保修明細錯誤 : 204")]
    [InlineData("job detail", "401", "SeverErrorCode_401")]
    [InlineData("arrival", "200 200", "done")]
    [InlineData("arrival", "404", "other:取得保修明細兼打卡錯誤 : 404")]
    [InlineData("arrival", "200 500", "SeverErrorCode_500")]
    [InlineData("arrival", "200 409", "other:打卡錯誤 : 409")]
    [InlineData("complete job", "200", "done")]
    [InlineData("complete job", "201", "other:更新保修內容錯誤 : 201")]
    [InlineData("new job", "201", "done")]
    [InlineData("new job", "202", "other:建立保修單錯誤 : 202")]
    [InlineData("new job", "500", "SeverErrorCode_500")]
    // logs and alerts: the project reload runs only when asked for
    [InlineData("log", "204", "done")]
    [InlineData("log", "403", "other:取得日誌錯誤 : 403")]
    [InlineData("log+projects", "200 204", "done")]
    [InlineData("log+projects", "200 403", "other:日誌取得案場錯誤 : 403")]
    [InlineData("alerts", "204", "done")]
    [InlineData("alerts", "403", "AlertError_403")]
    [InlineData("alerts", "404", "other:取得即時告警錯誤 : 404")]
    [InlineData("alerts+projects", "200 401", "SeverErrorCode_401")]
    [InlineData("alerts+projects", "200 404", "other:即時告警取得案場錯誤 : 404")]
    [InlineData("snooze", "200", "done")]
    [InlineData("snooze", "404", "CancelNotify_404")]
    [InlineData("snooze", "403", "other:忽略推播錯誤 : 403")]
    // history: the display step takes only 200; the table step 200 or 204
    [InlineData("detail only", "200", "done")]
    [InlineData("detail only", "204", "other:取得圖表資料(下載詳情)錯誤 : 204")]
    [InlineData("detail only", "404", "EquipmentError_404")]
    [InlineData("table", "200 204", "done")]
    [InlineData("table", "200 403", "TableError_403")]
    [InlineData("table", "200 404", "other:取得圖表資料(下載圖表)錯誤 : 404")]
    [InlineData("table", "200 500", "SeverErrorCode_500")]
    // the report maps 403 (not 401) to a server text
    [InlineData("pdf", "204", "done")]
    [InlineData("pdf", "403", "SeverErrorCode_403")]
    [InlineData("pdf", "401", "other:下載報表錯誤 : 401")]
    [InlineData("pdf", "404", "other:下載報表錯誤 : 404")]
    public void Each_answer_ends_the_chain_as_its_call_says(string call, string statuses, string expected)
    {
        // Without a session the call would end as SeverErrorCode_NotLogin before its first
        // exchange, and no scripted status would be used.
        SignIn();
        var script = new Queue<int>(statuses.Split(' ').Select(int.Parse));
        Transport.Respond = _ =>
        {
            // An exchange beyond the script gets 599 instead of an exception from an empty queue,
            // so a chain that runs on too long is caught by the assertions. With "jobs" and "401",
            // a wrongly sent second request would make the count 2 against 1.
            int status = script.Count > 0 ? script.Dequeue() : 599;
            return Answer(status, status is >= 200 and < 300 ? "" : "refused");
        };

        var outcome = Run(Calls[call](Handler));

        // Anything but exactly one Done falls through to the catch text, so a chain that ended in
        // neither way compares null with the expected text and fails.
        Assert.Equal(expected, outcome.DoneCount == 1 ? "done" : outcome.CatchText);
        // One exchange per listed status shows where the chain stopped: "200 403" must send two,
        // and "log" with "204" only one, because no project reload was asked for.
        Assert.Equal(statuses.Split(' ').Length, Transport.Sent.Count);
        Assert.False(Overlay.Visible);
    }

    /// <summary>
    /// SignIn is left out on purpose; the empty Sent list shows that the refusal is made locally
    /// and not by a server answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(CallNames))]
    public void Without_a_session_no_call_reaches_the_network(string call)
    {
        var outcome = Run(Calls[call](Handler));

        Assert.Equal("SeverErrorCode_NotLogin", outcome.CatchText);
        Assert.Empty(Transport.Sent);
    }

    public static TheoryData<string> CallNames() => new(Calls.Keys);
}
