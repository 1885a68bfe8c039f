/*
 * Checks that a change carrying a request id takes effect once and that its repeat gets the kept
 * answer. The first class posts jobs to a running service and compares the pending total before
 * and after, so a test needs no fixed number of jobs. Its tests share that service, so each uses
 * ids of its own, and the faults they set through admin routes are limited by a count or cleared
 * afterwards. The second class drives RequestReplay directly, with a clock moved by hand and a
 * counter of how often the inner handler ran.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Varnik.Cloud.Api;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

/// <summary>A change sent again with its request id is answered as the first time and made only once.</summary>
public sealed class RequestReplayTests(CloudFixture f) : IClassFixture<CloudFixture>
{
    /// <summary>
    /// The window is wide enough that the time filter leaves out no job made during a run; %3A is
    /// an escaped colon.
    /// </summary>
    private const string Range = "start=2000-01-01T00%3A00%3A00Z&end=2100-01-01T00%3A00%3A00Z";

    /// <summary>The pending jobs in all; a new job shows in it.</summary>
    private static async Task<int> PendingTotal(HttpClient c) =>
        (await c.GetJson<JobListResult>($"v2/job?state=pending%2BinProgress&{Range}&page=1&limit=200&")).total;

    private async Task<string> SensorOfE2001(HttpClient c) => (await c.GetJson<EquipmentDisplayData>("v3/equipment/E2001?use=display&")).sensors[0].id;

    /// <summary>
    /// Builds a new message on each call, because HttpClient refuses to send the same message
    /// twice. Equal arguments give an equal body, which makes the second one a repeat.
    /// </summary>
    private static HttpRequestMessage Job(string id, string sensor, string type = "repair")
    {
        var m = new HttpRequestMessage(HttpMethod.Post, "v2/job")
        {
            Content = CloudFixture.JsonBody(new CreateJobOrder { type = type, equipID = "E2001", sensorID = sensor, reporter = "replay test" }),
        };
        // An empty id leaves the header out altogether instead of sending it empty.
        if (id != "") m.Headers.Add(RequestReplay.Header, id);
        return m;
    }

    [Fact]
    public async Task A_create_sent_twice_with_one_id_makes_one_job_and_both_get_the_first_answer()
    {
        using var c = await f.As("demo");
        string sensor = await SensorOfE2001(c);
        int before = await PendingTotal(c);

        using var first = await c.SendAsync(Job("create-once-1", sensor));
        using var again = await c.SendAsync(Job("create-once-1", sensor));

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first.StatusCode, again.StatusCode));
        Assert.Equal(await first.Content.ReadAsStringAsync(), await again.Content.ReadAsStringAsync());
        // Only the repeat carries the marker header, which tells a replayed answer from a second
        // run that happened to answer alike.
        Assert.False(first.Headers.Contains(RequestReplay.ReplayedHeader));
        Assert.True(again.Headers.Contains(RequestReplay.ReplayedHeader));
        Assert.Equal(before + 1, await PendingTotal(c));
    }

    [Fact]
    public async Task Without_an_id_with_another_id_another_body_or_another_account_each_change_is_made()
    {
        using var c = await f.As("demo");
        using var other = await f.As("buyer");
        string sensor = await SensorOfE2001(c);
        int before = await PendingTotal(c);

        Assert.Equal(HttpStatusCode.OK, await c.SendAsync(Job("", sensor)).Status());
        Assert.Equal(HttpStatusCode.OK, await c.SendAsync(Job("", sensor)).Status());
        Assert.Equal(HttpStatusCode.OK, await c.SendAsync(Job("distinct-a", sensor)).Status());
        Assert.Equal(HttpStatusCode.OK, await c.SendAsync(Job("distinct-b", sensor)).Status());
        // The same id on another change, or from another account, is not a repeat.
        Assert.Equal(HttpStatusCode.OK, await c.SendAsync(Job("distinct-a", sensor, "maintain")).Status());
        Assert.Equal(HttpStatusCode.OK, await other.SendAsync(Job("distinct-a", sensor)).Status());

        // Six posts, six jobs: two without an id, distinct-a, distinct-b, distinct-a as
        // "maintain", and distinct-a from the other account. The total is read as demo, so the
        // other account's job must show there too.
        Assert.Equal(before + 6, await PendingTotal(c));
    }

    [Fact]
    public async Task A_failed_first_try_is_not_kept_so_its_repeat_is_carried_out()
    {
        using var c = await f.As("demo");
        string sensor = await SensorOfE2001(c);
        int before = await PendingTotal(c);
        // With count=1 the fault is spent on the first post, so the second one reaches the route.
        await f.Admin("admin/fail?path=v2/job&status=500&count=1");

        Assert.Equal(HttpStatusCode.InternalServerError, await c.SendAsync(Job("after-failure", sensor)).Status());
        Assert.Equal(HttpStatusCode.OK, await c.SendAsync(Job("after-failure", sensor)).Status());
        Assert.Equal(before + 1, await PendingTotal(c));
    }

    [Fact]
    public async Task A_repeat_sent_while_the_held_back_first_answer_is_on_its_way_makes_nothing_twice()
    {
        using var c = await f.As("demo");
        string sensor = await SensorOfE2001(c);
        int before = await PendingTotal(c);
        // The job is made at once; its answer is held back, as on a slow network.
        await f.Admin("admin/delay?path=v2/job&ms=1500&after=true");
        // The delay is set without a count, so it is cleared even when an assertion fails;
        // otherwise it would hold back job posts of later tests.
        try
        {
            // Both posts are started before either is awaited, so the repeat goes out while the
            // first answer is still held back. Which of the two makes the job is left open; only
            // the statuses and the total are checked.
            var first = c.SendAsync(Job("held-back", sensor));
            var repeat = c.SendAsync(Job("held-back", sensor));
            Assert.Equal(HttpStatusCode.OK, await first.Status());
            Assert.Equal(HttpStatusCode.OK, await repeat.Status());
        }
        finally { await f.Admin("admin/clear-faults"); }
        Assert.Equal(before + 1, await PendingTotal(c));
    }

    [Fact]
    public async Task A_body_past_the_bound_with_an_id_is_refused_as_without_one()
    {
        using var c = await f.As("demo");
        // The content alone is 1,100,000 characters. Sending an id must not lift the limit on the
        // body's size.
        var m = new HttpRequestMessage(HttpMethod.Post, "v1/msg")
        {
            Content = CloudFixture.Form(("email", "a@b.cd"), ("title", "t"), ("content", new string('x', 1_100_000))),
        };
        m.Headers.Add(RequestReplay.Header, "too-large");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await c.SendAsync(m).Status());
    }

    [Theory]
    [InlineData("binary")]
    [InlineData("html")]
    [InlineData("truncated")]
    public async Task A_broken_answer_fault_answers_200_with_a_body_that_is_no_project_list(string kind)
    {
        using var c = await f.As("demo");
        await f.Admin($"admin/break?path=v2/project&kind={kind}&count=1");
        using var broken = await c.GetAsync("v2/project");
        Assert.Equal(HttpStatusCode.OK, broken.StatusCode);
        string text = await broken.Content.ReadAsStringAsync();
        // ThrowsAny also accepts types derived from JsonException, which the exact Throws would
        // reject.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => System.Text.Json.JsonSerializer.Deserialize<List<ProjectData>>(text, Json.Options));
        // Counted down: the next answer is the route's own.
        Assert.NotEmpty(await c.GetJson<List<ProjectData>>("v2/project"));
    }

    [Fact]
    public async Task A_huge_answer_fault_streams_a_well_formed_list_of_the_size_asked()
    {
        using var c = await f.As("demo");
        await f.Admin("admin/break?path=v2/project&kind=huge&mb=3&count=1");
        var list = await c.GetJson<List<ProjectData>>("v2/project");
        // Three megabytes at 200 to 300 bytes an entry: 3,000,000 / 300 = 10,000 entries at least
        // and 3,200,000 / 200 = 16,000 at most.
        Assert.InRange(list.Count, 3_000_000 / 300, 3_200_000 / 200);
        // The closing entry has arrived, so the list was not cut short on the way.
        Assert.Equal("P-huge", list[^1].id);
    }

    /// <summary>
    /// In turn: an unknown kind, a huge answer without its size, a break without a path, and an
    /// "after" that is neither true nor false.
    /// </summary>
    [Theory]
    [InlineData("admin/break?path=v2/project&kind=party&count=1")]
    [InlineData("admin/break?path=v2/project&kind=huge&count=1")]
    [InlineData("admin/break?kind=html&count=1")]
    [InlineData("admin/delay?path=v2/job&ms=10&after=maybe")]
    public async Task Fault_routes_refuse_what_they_cannot_do(string pathAndQuery)
    {
        using var c = f.Client();
        var m = new HttpRequestMessage(HttpMethod.Post, pathAndQuery);
        // The token is sent so that the refusal comes from the query and not from a missing right
        // to call the route.
        m.Headers.Add(FaultModule.AdminHeader, CloudFixture.AdminToken);
        Assert.Equal(HttpStatusCode.BadRequest, await c.SendAsync(m).Status());
    }
}

/// <summary>The kept answers themselves: a day long, and bounded in number.</summary>
public sealed class RequestReplayStoreTests
{
    /// <summary>
    /// Hides the namespace's type of the same name inside this class. Only GetUtcNow is replaced;
    /// timestamps and timers still follow real time.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now = new(2027, 1, 5, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so the clock and the run count start afresh each
    /// time.
    /// </summary>
    private readonly ManualClock m_Clock = new();
    private int m_Runs;

    /// <summary>
    /// Passes one POST through RunAsync without a server and returns the body written. Method, path
    /// and body stay the same, so only the id tells requests apart, and the number in the text
    /// shows which run produced the answer.
    /// </summary>
    private async Task<string> Send(RequestReplay replay, string id)
    {
        var http = new DefaultHttpContext();
        http.Request.Method = "POST";
        http.Request.Path = "/v2/job";
        http.Request.Headers[RequestReplay.Header] = id;
        http.Request.Body = new MemoryStream(Encoding.UTF8.GetBytes("{\"type\":\"repair\"}"));
        var answer = new MemoryStream();
        // A default context discards what is written to its response, so a stream that can be read
        // back takes its place.
        http.Response.Body = answer;
        await replay.RunAsync(http, async h =>
        {
            m_Runs++;
            h.Response.StatusCode = 200;
            await h.Response.WriteAsync("run " + m_Runs);
        });
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    [Fact]
    public async Task A_kept_answer_lasts_a_day()
    {
        var replay = new RequestReplay(m_Clock);
        Assert.Equal("run 1", await Send(replay, "a"));
        m_Clock.Now += TimeSpan.FromHours(23);
        Assert.Equal("run 1", await Send(replay, "a"));
        // Now 25 hours after the first run. The replay at 23 hours must not have renewed the
        // entry, or it would be only 2 hours old here and still answer "run 1".
        m_Clock.Now += TimeSpan.FromHours(2);
        Assert.Equal("run 2", await Send(replay, "a"));
    }

    [Fact]
    public async Task The_kept_answers_stay_within_their_bound_and_the_oldest_go_first()
    {
        var replay = new RequestReplay(m_Clock);
        await Send(replay, "oldest");
        for (int i = 0; i < RequestReplay.MaxEntries; i++)
        {
            // Each entry gets a later time than the one before, so which is the oldest is never a
            // tie.
            m_Clock.Now += TimeSpan.FromMilliseconds(1);
            await Send(replay, "id-" + i);
        }
        // MaxEntries + 1 ids have been sent by now, one more than may be kept.
        Assert.InRange(replay.Count, 1, RequestReplay.MaxEntries);
        int runs = m_Runs;
        // The first id runs again, so its answer had been dropped; the last id of the loop, sent
        // next, adds no run, so its answer was still kept.
        await Send(replay, "oldest");
        Assert.Equal(runs + 1, m_Runs);
        await Send(replay, "id-" + (RequestReplay.MaxEntries - 1));
        Assert.Equal(runs + 1, m_Runs);
    }
}
