/*
 * Exercises the push gateway in two ways: over HTTP through a hosted PushGatewayModule, and
 * directly on PushGateway objects. The HTTP tests follow one path: register to get a token, open
 * the event stream with it, read the "ready" event, then read what gateway.Send delivers. The
 * direct tests look at what is kept on disk and in a device's queue. Gateways built within one
 * test share that test's directory, so a second one stands for a restarted service.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Varnik.Cloud.Push;

namespace Varnik.Cloud.Tests.Live;

public class PushGatewayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests don't see each other's
    /// registrations.
    /// </summary>
    readonly string m_Dir = Directory.CreateTempSubdirectory("varnik-push-").FullName;

    /// <summary>
    /// Each call returns a new object over the same directory, so a test can change a limit on its
    /// copy alone.
    /// </summary>
    PushGatewayOptions Options() => new() { DataDir = m_Dir, KeepAliveInterval = TimeSpan.FromMilliseconds(200) };

    static async Task<string> RegisterAsync(HttpClient http)
    {
        // Posting without a System header works because Options() sets no RegistrationKey; with a
        // key set, the same request is answered 401.
        var answer = await http.PostAsync("push/register", null);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var token = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();
        Assert.False(string.IsNullOrEmpty(token));
        return token!;
    }

    [Fact]
    public async Task A_registered_device_receives_a_notification_on_its_stream()
    {
        await using var host = await ModuleHost.StartAsync(new PushGatewayModule(Options()));
        // This is the gateway the hosted module serves from, so a Send here comes out on the
        // stream opened over HTTP.
        var gateway = (PushGateway)host.Services.GetService(typeof(PushGateway))!;
        var token = await RegisterAsync(host.Http);

        using var stream = await EventStreamReader.OpenAsync(host.Http, "push/stream", token);
        // Reading "ready" shows that the stream is up before anything is sent, and takes that
        // event off so the next read returns the notification.
        Assert.Equal("ready", (await stream.NextAsync()).Event);

        Assert.True(gateway.Send(token, PushMessage.ForAlarm("冰水主機 告警", "出水溫度 12.5 °C", "AA:BB:CC:00:11:22")));
        var (name, data) = await stream.NextAsync();
        Assert.Equal("notification", name);
        Assert.Equal("冰水主機 告警", data.GetProperty("title").GetString());
        Assert.Equal("出水溫度 12.5 °C", data.GetProperty("body").GetString());
        // The third argument of ForAlarm arrives as "device" inside the message's own nested
        // "data" object, not beside the title.
        Assert.Equal("AA:BB:CC:00:11:22", data.GetProperty("data").GetProperty("device").GetString());
    }

    [Fact]
    public async Task An_alarm_carries_its_equipment_name_so_the_app_words_the_title_itself()
    {
        await using var host = await ModuleHost.StartAsync(new PushGatewayModule(Options()));
        var gateway = (PushGateway)host.Services.GetService(typeof(PushGateway))!;
        var token = await RegisterAsync(host.Http);
        using var stream = await EventStreamReader.OpenAsync(host.Http, "push/stream", token);
        await stream.NextAsync(); // ready

        // Called through IPushSender, whose Send takes the equipment name as its fifth argument;
        // it must arrive as equipName next to the device.
        Assert.True(((Varnik.Cloud.Live.IPushSender)gateway).Send(token, "冰水主機 告警", "出水溫度 12.5°C", "AA:BB", "冰水主機 Chiller"));
        var data = (await stream.NextAsync()).Data.GetProperty("data");
        Assert.Equal(("AA:BB", "冰水主機 Chiller"), (data.GetProperty("device").GetString(), data.GetProperty("equipName").GetString()));
    }

    [Fact]
    public async Task Notifications_sent_while_away_wait_for_the_next_stream_and_come_once()
    {
        await using var host = await ModuleHost.StartAsync(new PushGatewayModule(Options()));
        var gateway = (PushGateway)host.Services.GetService(typeof(PushGateway))!;
        var token = await RegisterAsync(host.Http);

        // No stream is open yet, so both messages have to be held for the device, and in the order
        // they were sent.
        gateway.Send(token, PushMessage.ForAlarm("one", "b", "g"));
        gateway.Send(token, PushMessage.ForAlarm("two", "b", "g"));
        using (var first = await EventStreamReader.OpenAsync(host.Http, "push/stream", token))
        {
            await first.NextAsync(); // ready
            Assert.Equal("one", (await first.NextAsync()).Data.GetProperty("title").GetString());
            Assert.Equal("two", (await first.NextAsync()).Data.GetProperty("title").GetString());
        }

        // A reconnect takes over and gets only what is new.
        using var second = await EventStreamReader.OpenAsync(host.Http, "push/stream", token);
        await second.NextAsync();
        gateway.Send(token, PushMessage.ForAlarm("three", "b", "g"));
        // Had "one" or "two" stayed queued after the first stream delivered them, this read would
        // return that title instead of "three".
        Assert.Equal("three", (await second.NextAsync()).Data.GetProperty("title").GetString());
    }

    [Fact]
    public async Task Unknown_missing_or_unregistered_tokens_are_refused()
    {
        await using var host = await ModuleHost.StartAsync(new PushGatewayModule(Options()));
        var gateway = (PushGateway)host.Services.GetService(typeof(PushGateway))!;

        // Returns as soon as the headers are in. The body of an accepted stream stays open, so
        // waiting for all of it would hang the test instead of reporting the status.
        async Task<HttpStatusCode> StreamStatus(string? token)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "push/stream");
            // With null no Authorization header is sent at all, which keeps a missing token apart
            // from an unknown one.
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var answer = await host.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            return answer.StatusCode;
        }

        Assert.Equal(HttpStatusCode.Unauthorized, await StreamStatus(null));
        Assert.Equal(HttpStatusCode.Unauthorized, await StreamStatus("made-up"));

        var token = await RegisterAsync(host.Http);
        var delete = new HttpRequestMessage(HttpMethod.Delete, "push/register");
        delete.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        Assert.Equal(HttpStatusCode.OK, (await host.Http.SendAsync(delete)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, await StreamStatus(token));
        // Send reports false for a token that is no longer registered.
        Assert.False(gateway.Send(token, PushMessage.ForAlarm("t", "b", "g")));
    }

    [Fact]
    public void Registrations_survive_a_restart_without_the_tokens_being_written_down()
    {
        var before = new PushGateway(Options(), NullLogger<PushGateway>.Instance);
        var token = before.Register();

        // The first gateway is neither closed nor flushed, so the registration must already be on
        // disk when Register returns.
        var after = new PushGateway(Options(), NullLogger<PushGateway>.Instance);
        Assert.True(after.IsRegistered(token));
        Assert.False(after.IsRegistered(token + "x"));
        foreach (var file in Directory.GetFiles(m_Dir))
            Assert.DoesNotContain(token, File.ReadAllText(file));
    }

    [Fact]
    public void Each_registration_adds_a_line_instead_of_rewriting_every_device()
    {
        var gateway = new PushGateway(Options(), NullLogger<PushGateway>.Instance);
        var tokens = Enumerable.Range(0, 50).Select(_ => gateway.Register()).ToList();
        // Single also checks that fifty registrations left exactly one file.
        var journal = Directory.GetFiles(m_Dir).Single();
        // A FileInfo keeps the length it first read, so the size after the next registration is
        // taken from a new one.
        var size = new FileInfo(journal).Length;
        gateway.Register();
        // One more device adds about one hash (65 bytes a line), not a copy of all fifty.
        Assert.InRange(new FileInfo(journal).Length - size, 60, 70);
        Assert.True(gateway.Unregister(tokens[3]));

        // The removal must be read back from the journal too, and must touch only its own token:
        // number 3 is gone while its neighbour 4 stays.
        var after = new PushGateway(Options(), NullLogger<PushGateway>.Instance);
        Assert.False(after.IsRegistered(tokens[3]));
        Assert.True(after.IsRegistered(tokens[4]));
    }

    [Fact]
    public async Task With_a_key_only_the_app_may_register_and_not_without_end()
    {
        var options = Options();
        options.RegistrationKey = "the-apps-system-id";
        options.RegistrationsPerMinute = 3;
        await using var host = await ModuleHost.StartAsync(new PushGatewayModule(options));
        var http = host.Http;
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.PostAsync("push/register", null)).StatusCode);
        // A request message can be sent only once, so each attempt builds its own.
        HttpRequestMessage Register(string key)
        {
            var m = new HttpRequestMessage(HttpMethod.Post, "push/register");
            m.Headers.Add("System", key);
            return m;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(Register("guess"))).StatusCode);
        // The two refused posts above must not use up the allowance. With a limit of 3, all three
        // valid requests pass and the fourth gets 429; if refusals counted, the second valid one
        // would already fail.
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Register("the-apps-system-id"))).StatusCode);
        using var flood = await http.SendAsync(Register("the-apps-system-id"));
        Assert.Equal(HttpStatusCode.TooManyRequests, flood.StatusCode);
        Assert.NotNull(flood.Headers.RetryAfter);
    }

    [Fact]
    public void A_device_away_too_long_keeps_only_the_newest_notifications()
    {
        var options = Options();
        options.MaxPendingPerDevice = 2;
        var gateway = new PushGateway(options, NullLogger<PushGateway>.Instance);
        var token = gateway.Register();
        // Three messages for a queue of two: "a" is the oldest and gives way, leaving "b" and "c"
        // in order.
        foreach (var t in new[] { "a", "b", "c" }) gateway.Send(token, PushMessage.ForAlarm(t, "", "g"));

        var device = gateway.Find(token)!;
        var kept = new List<string>();
        // Each message is looked at with Peek and then confirmed with Delivered; the loop ends
        // when Peek returns null.
        while (device.Peek() is { } m) { kept.Add(m.Title); device.Delivered(m); }
        Assert.Equal(["b", "c"], kept);
    }

    public void Dispose()
    {
        // A directory that can't be removed is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}
