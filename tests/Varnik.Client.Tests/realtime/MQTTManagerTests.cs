/*
 * Drives the live MQTT channel through whole sessions, with a fake client factory, a fake push
 * topic source, a captured log and a real DataManager. A test asks for topics, starts the manager
 * and hands payloads to the fake client; the manager queues the readings, and a tick of the frame
 * loop later merges them into the store and calls the broadcast targets. Nothing on the frame
 * clock moves unless the test runs frames through RunUntil or RunSeconds. The frame loop, the
 * debug switch and the manager instance are static, so the constructor resets process state before
 * building anything, and Dispose resets it again.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Realtime;

public sealed class MQTTManagerTests : IDisposable
{
    readonly FakeMqttFactory m_Factory = new();
    readonly FakeEventTopicSource m_Push = new();
    readonly LogCapture m_Log = new();
    readonly DataManager m_Store;
    readonly List<string> m_Broadcasts = new();
    /// <summary>
    /// Not readonly, because the tick cap test swaps in a manager with other settings; Dispose then
    /// disconnects that one.
    /// </summary>
    MQTTManager m_Mqtt;

    public MQTTManagerTests()
    {
        ProcessState.Reset(bindFrameLoop: true);
        m_Store = new DataManager();
        // Tick length, cap and retry waits stay at the defaults of the settings here, and the
        // timed tests lean on them, such as the one that expects three readings within 0.2
        // seconds.
        m_Mqtt = Make(new MqttChannelSettings { BrokerHost = "broker.test", BrokerPort = 8800, UserName = "device-u", Password = "device-p" });
    }

    MQTTManager Make(MqttChannelSettings settings)
    {
        // The constructor has already built one manager when a test calls Make again, so the
        // shared instance is cleared before the next is built.
        MQTTManager.ResetInstance();
        var m = new MQTTManager(m_Factory, settings, m_Store, m_Push);
        // Added before any target of a test, so m_Broadcasts is filled even when a later target
        // throws.
        m.AddBroadcastTarget(OnBroadcast);
        return m;
    }

    void OnBroadcast(string eid) => m_Broadcasts.Add(eid);

    public void Dispose()
    {
        // Disconnect comes first, while the log capture and the process state it works with are
        // still in place.
        m_Mqtt.Disconnect();
        // The switch is static and one test turns it on; left on, it would change what later tests
        // find in the log.
        Log.DebugEnabled = false;
        m_Log.Dispose();
        ProcessState.Reset(bindFrameLoop: true);
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="maxSeconds"/> have passed on the wall clock. Each
    /// frame moves the frame clock on by the real time since the last one, as the app's loop does: the client's
    /// connects and subscriptions run on the thread pool in real time, and the ticks and retry waits counted on the
    /// frame clock then see the same time however busy the machine is.
    /// </summary>
    static bool RunUntil(Func<bool> condition, float maxSeconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        // The condition is tested before the first frame and then between frames, so one that
        // already holds costs no frame, and a frame's work is complete when it is looked at.
        while (!condition())
        {
            // One frame still runs past the bound, so the time up to it has been seen by the loop.
            if (last >= maxSeconds) return false;
            // Gives the pool threads time to get on with connects and subscriptions instead of
            // spinning through empty frames.
            Thread.Sleep(2);
            // Read after the sleep, so the frame covers it: with last at 0.010 and now at 0.013
            // the frame clock moves on by 0.003 seconds.
            double now = clock.Elapsed.TotalSeconds;
            AppLoop.BeginFrame((float)(now - last));
            AppLoop.UpdateRoutines();
            AppLoop.EndFrame();
            last = now;
        }
        return true;
    }

    /// <summary>
    /// The condition never holds, so this runs the full time and drops the false result. Tests use
    /// it to give something unwanted the chance to happen before they check that it did not.
    /// </summary>
    static void RunSeconds(float seconds) => RunUntil(() => false, seconds);

    /// <summary>
    /// Returns only once the manager is live, so a client has been made and m_Factory.Last can be
    /// read straight after.
    /// </summary>
    void StartConnected()
    {
        m_Mqtt.Start();
        Assert.True(RunUntil(() => m_Mqtt.IsLive));
    }

    /// <summary>
    /// The value goes into the JSON without quotes, so it must be a JSON literal: Reading("x", 101,
    /// "9.5") gives sensor x-s1 the number 9.5. The id is used both for the equipment and as the
    /// prefix of its sensor.
    /// </summary>
    static string Reading(string id, int timestamp = 1_700_000_000, string sensorValue = "1.5") =>
        $$"""{"id":"{{id}}","timestamp":{{timestamp}},"onlineState":"red","sensors":[{"id":"{{id}}-s1","value":{{sensorValue}}}]}""";

    [Fact]
    public void Connect_uses_the_edition_login_a_fresh_uuid_per_attempt_and_subscribes_topics_asked_for_before_it_one_request_each()
    {
        m_Mqtt.SubscribeTopics("e1", "Chiller 1");
        m_Mqtt.SubscribeTopics("e2", "Chiller 2");
        StartConnected();
        var client = m_Factory.Last;
        // Being live does not mean the topics have been sent yet, so the requests are waited for
        // separately.
        Assert.True(RunUntil(() => client.Subscribed.Count == 2));
        Assert.Equal(new[] { "equipment/e1", "equipment/e2" }, client.Subscribed);
        Assert.All(client.QoS, q => Assert.Equal(2, q));
        Assert.Equal(new MqttEndpoint("broker.test", 8800, true, ""), client.Endpoint);
        var attempt = Assert.Single(client.Connects);
        Assert.Equal(("device-u", "device-p", 30000), (attempt.User, attempt.Password, attempt.Timeout));
        // One attempt can show only the form of the id; that each attempt gets its own is checked
        // by the reconnect test.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", attempt.Id);
        Assert.True(m_Log.Contains("重新訂閱所有主題 : 2"));
        Assert.True(m_Log.Contains("MQTT 連線成功 broker.test:8800..."));
    }

    [Fact]
    public void Subscribing_twice_sends_and_logs_nothing_more_and_unsubscribing_follows_the_rules()
    {
        StartConnected();
        var client = m_Factory.Last;
        m_Mqtt.SubscribeTopics("e1", "Chiller 1");
        // Counted after the first request, so only lines written by the repeated one would make a
        // difference.
        int lines = m_Log.Entries.Count;
        m_Mqtt.SubscribeTopics("e1", "Chiller 1");
        Assert.Equal(lines, m_Log.Entries.Count);
        Assert.True(RunUntil(() => client.Subscribed.Count == 1));
        // A second request would go out in the background, so it gets time to show up before the
        // count is checked again.
        RunSeconds(0.2f);
        Assert.Single(client.Subscribed);

        // The equipment on screen keeps its topic.
        m_Store.CurrentEquipment = new EquipmentData { id = "e1", name = "Chiller 1" };
        m_Mqtt.UnsubscribeTopics("e1", "Chiller 1");
        Assert.True(m_Log.Contains("當前觀看的設備 不需要移除 : Chiller 1"));
        Assert.True(m_Mqtt.Topics.ContainsKey("e1"));

        m_Mqtt.UnsubscribeTopics("e9", "Pump 9");
        Assert.True(m_Log.Contains("找不到要移除的對象Pump 9"));

        // Emptying the store also takes e1 off the screen, so the same call that was turned down
        // above now goes through.
        m_Store.DeleteAllData();
        m_Mqtt.UnsubscribeTopics("e1", "Chiller 1");
        Assert.True(RunUntil(() => client.Unsubscribed.Count == 1));
        Assert.Equal("equipment/e1", Assert.Single(client.Unsubscribed));
        Assert.Empty(m_Mqtt.Topics);
    }

    [Fact]
    public void The_id_in_the_payload_decides_and_other_topics_and_bad_payloads_never_reach_the_store()
    {
        StartConnected();
        var client = m_Factory.Last;
        // Topic and payload disagree on purpose: the reading must be stored and broadcast as 456,
        // and 123 must stay unknown.
        client.Deliver("equipment/123", Reading("456"));
        client.Deliver("push-token-1", Reading("777"));
        client.Deliver("alerts/777", Reading("777"));
        client.Deliver("equipment/888", "{not json");
        client.Deliver("equipment/888", """{"timestamp":1,"sensors":[]}""");
        Assert.True(RunUntil(() => m_Broadcasts.Count > 0));
        // The first broadcast could hide a wrong one still to come, so a few more ticks run before
        // the checks.
        RunSeconds(0.3f);

        Assert.Equal(new[] { "456" }, m_Broadcasts);
        Assert.NotNull(m_Store.GetEquipmentDisplayData("456"));
        Assert.Null(m_Store.GetEquipmentDisplayData("123"));
        Assert.Null(m_Store.GetEquipmentDisplayData("777"));
        Assert.Null(m_Store.GetEquipmentDisplayData("888"));
        // Other topics are logged; readings are not, unless asked for.
        Assert.True(m_Log.Has(LogLevel.Info, "Mqtt Received Message : {\"id\":\"777\""));
        Assert.False(m_Log.Has(LogLevel.Info, "Mqtt Received Message : {\"id\":\"456\""));
    }

    [Fact]
    public void A_tick_merges_everything_queued_when_it_starts_in_arrival_order_up_to_its_cap()
    {
        // Two readings per tick against five delivered forces three ticks, and they are all queued
        // before any frame runs.
        m_Mqtt = Make(new MqttChannelSettings { BrokerHost = "broker.test", MaxPerTick = 2, TickSeconds = 0.1f });
        StartConnected();
        var client = m_Factory.Last;
        foreach (var id in new[] { "a", "b", "c", "d", "e" }) client.Deliver("equipment/" + id, Reading(id));

        var perTick = new List<int>();
        Assert.True(RunUntil(() =>
        {
            // Runs between frames, so the broadcasts not yet in the sum belong to the latest tick.
            // The count goes 2, 4, 5 and the list gets 2, 2, 1; the last entry is added before the
            // condition returns true.
            if (perTick.Sum() != m_Broadcasts.Count) perTick.Add(m_Broadcasts.Count - perTick.Sum());
            return m_Broadcasts.Count == 5;
        }));
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, m_Broadcasts);
        // A burst spreads over ticks instead of landing in one frame.
        Assert.Equal(new[] { 2, 2, 1 }, perTick);
    }

    [Fact]
    public void Three_readings_queued_at_once_are_all_merged_by_the_next_tick_in_order()
    {
        StartConnected();
        var client = m_Factory.Last;
        client.Deliver("equipment/x", Reading("x", 100));
        client.Deliver("equipment/y", Reading("y", 100));
        client.Deliver("equipment/x", Reading("x", 101, "9.5"));
        // No frame has run since the deliveries, so all three are still waiting, the two for x
        // included: the queue does not fold readings of the same equipment together.
        Assert.Equal(3, m_Mqtt.QueuedReadings);
        Assert.True(RunUntil(() => m_Broadcasts.Count == 3, 0.2f));
        Assert.Equal(new[] { "x", "y", "x" }, m_Broadcasts);
        // Both x readings were merged in order, so the later one, with timestamp 101, replaces the
        // 1.5 of the first.
        Assert.Equal(9.5f, m_Store.GetEquipmentDisplayData("x")!.sensors[0].value);
    }

    [Fact]
    public void Broadcast_targets_are_unique_by_receiver_and_method_and_a_failing_one_stops_nothing()
    {
        int late = 0;
        // This makes a new delegate object, but it has the same receiver and method as the one
        // Make added, so it counts as a duplicate.
        m_Mqtt.AddBroadcastTarget(OnBroadcast);
        Assert.True(m_Log.Contains("加入重複的廣播對象"));
        // Removing a target that was never added must pass without an exception.
        m_Mqtt.RemoveBroadcastTarget(_ => { });
        // Held in a variable because the target below adds it again at the second broadcast, and
        // the same delegate is then refused as a duplicate.
        Action<string> lateTarget = _ => late++;
        m_Mqtt.AddBroadcastTarget(_ => throw new InvalidOperationException("boom"));
        m_Mqtt.AddBroadcastTarget(_ => m_Mqtt.AddBroadcastTarget(lateTarget));

        StartConnected();
        m_Factory.Last.Deliver("equipment/a", Reading("a"));
        Assert.True(RunUntil(() => m_Broadcasts.Count == 1));
        // Added during the broadcast, called in the same one.
        Assert.Equal(1, late);
        Assert.Contains(m_Log.Errors, e => e.Contains("boom"));

        m_Factory.Last.Deliver("equipment/b", Reading("b"));
        Assert.True(RunUntil(() => m_Broadcasts.Count == 2), "the tick must survive a failing target");
        Assert.Equal(new[] { "a", "b" }, m_Broadcasts);
    }

    [Fact]
    public void A_failed_connect_is_retried_with_a_growing_wait_until_it_succeeds_and_live_down_shows_meanwhile()
    {
        int attempts = 0;
        // Attempts 1 to 3 fail and the fourth succeeds, hence three failure lines and three
        // announced waits below.
        m_Factory.ConnectOutcome = () => ++attempts >= 4;
        var downChanges = new List<bool>();
        m_Mqtt.LiveDownChanged += downChanges.Add;
        m_Mqtt.SubscribeTopics("e1", "Chiller 1");
        m_Mqtt.Start();
        Assert.True(RunUntil(() => m_Mqtt.IsLive, 20));
        Assert.Equal(4, attempts);
        // The event tells changes only: true at the first failure, nothing at the next two, false
        // at the success.
        Assert.Equal(new[] { true, false }, downChanges);
        Assert.Equal(3, m_Log.Entries.Count(e => e.Message == "連線失敗"));
        var waits = m_Log.Entries.Where(e => e.Message.StartsWith("MQTT 將於")).Select(e => e.Message).ToList();
        Assert.Equal(3, waits.Count);
        // Subscribed once, on the success.
        Assert.True(RunUntil(() => m_Factory.Made.Sum(c => c.Subscribed.Count) == 1));
    }

    [Fact]
    public void The_health_follows_the_channel_through_refusals_a_success_and_a_drop()
    {
        var health = new ConnectionHealth();
        // Set before Start, so the health sees the channel's first state, which is checked before
        // any frame runs.
        m_Mqtt.Health = health;
        int attempts = 0;
        // Only the first attempt is refused. The count goes on rising, so the reconnect after the
        // drop succeeds at its first try.
        m_Factory.ConnectOutcome = () => ++attempts >= 2;
        m_Mqtt.Start();
        Assert.Equal(LiveHealth.Connecting, health.Live);
        Assert.True(RunUntil(() => health.Live == LiveHealth.Reconnecting));
        // The refusal plans the next attempt: the countdown is the channel's own wait.
        Assert.NotNull(health.LiveRetryAtUtc);
        var down = health.LiveDownSinceUtc;
        Assert.NotNull(down);
        Assert.True(RunUntil(() => health.Live == LiveHealth.Connected, 20));
        Assert.Null(health.LiveDownSinceUtc);

        m_Factory.Last.Drop();
        Assert.True(RunUntil(() => health.Live == LiveHealth.Reconnecting));
        Assert.True(RunUntil(() => health.Live == LiveHealth.Connected));
        m_Mqtt.Disconnect();
        Assert.Equal(LiveHealth.Down, health.Live);
    }

    [Fact]
    public void A_client_that_cannot_be_made_is_logged_and_tried_again()
    {
        m_Factory.CreateFails = new InvalidOperationException("no root file");
        m_Mqtt.Start();
        Assert.True(RunUntil(() => m_Log.Contains("CONNECTION FAILED! no root file")));
        Assert.True(m_Mqtt.IsLiveDown);
        // Start is not called again: the manager's own retry has to make the client this time.
        m_Factory.CreateFails = null;
        Assert.True(RunUntil(() => m_Mqtt.IsLive, 10));
        Assert.False(m_Mqtt.IsLiveDown);
    }

    [Fact]
    public void A_dropped_connection_reconnects_the_same_client_with_a_new_id_resubscribes_and_takes_each_reading_once()
    {
        m_Mqtt.SubscribeTopics("e1", "Chiller 1");
        m_Mqtt.SubscribeTopics("e2", "Chiller 2");
        StartConnected();
        var client = m_Factory.Last;
        for (int round = 0; round < 3; round++)
        {
            client.Drop();
            // The drop shows at once, without a frame; without this check the wait below could
            // pass on the old connection.
            Assert.False(m_Mqtt.IsLive);
            Assert.True(RunUntil(() => m_Mqtt.IsLive));
        }
        Assert.Single(m_Factory.Made);
        // One connect at the start and one for each of the three drops, no two with the same id.
        Assert.Equal(4, client.Connects.Select(c => c.Id).Distinct().Count());
        // A handler added again at each reconnect would queue every reading several times; the
        // single broadcast at the end checks the same from the outside.
        Assert.Equal(1, client.HandlerCount);
        Assert.Equal(3, m_Log.Entries.Count(e => e.Message == "MQTT 斷線，啟動重新連線"));
        Assert.True(m_Log.Contains("連線關閉... 即將遺失訊息"));
        // Both topics go out at each of the four connects, 2 x 4 = 8.
        Assert.True(RunUntil(() => client.Subscribed.Count == 8));

        client.Deliver("equipment/e1", Reading("e1"));
        Assert.True(RunUntil(() => m_Broadcasts.Count == 1));
        RunSeconds(0.3f);
        Assert.Equal(new[] { "e1" }, m_Broadcasts);
    }

    [Fact]
    public void A_connection_that_ends_without_telling_is_noticed_by_the_tick_and_reconnected()
    {
        StartConnected();
        var client = m_Factory.Last;
        client.Connected = false; // no closed callback
        // No callback starts the reconnect here, so the tick itself has to compare the client's
        // state, and do so within a second.
        Assert.True(RunUntil(() => m_Log.Contains("MQTT 斷線，啟動重新連線"), 1));
        Assert.True(RunUntil(() => m_Mqtt.IsLive));
        Assert.Equal(2, client.Connects.Count);
    }

    [Fact]
    public void Logout_unsubscribes_and_forgets_every_topic_and_keeps_the_connection()
    {
        StartConnected();
        var client = m_Factory.Last;
        m_Store.CreateFirstReport(new List<EquipmentData>()); // the store knows the channel
        m_Mqtt.SubscribeTopics("e1", "Chiller 1");
        m_Mqtt.SubscribeTopics("e2", "Chiller 2");
        m_Store.ClearAllForLogout();
        Assert.Empty(m_Mqtt.Topics);
        Assert.True(RunUntil(() => client.Unsubscribed.Count == 2));
        Assert.True(m_Mqtt.IsLive);

        m_Mqtt.SubscribeTopics("e1", "Chiller 1");
        // Two requests from before the logout and one after it. Had the logout left e1 in the
        // topics, this request would be ignored as a repeat and the count would stay at 2.
        Assert.True(RunUntil(() => client.Subscribed.Count == 3));
    }

    [Fact]
    public void The_event_topic_follows_the_push_switch_and_token()
    {
        StartConnected();
        var client = m_Factory.Last;
        m_Push.IsOn = false;
        m_Mqtt.SubscribeEventTopic();
        Assert.True(m_Log.Contains("使用者已關閉推播開關"));
        Assert.Empty(m_Mqtt.Topics);

        m_Push.IsOn = true;
        m_Mqtt.SubscribeEventTopic();
        m_Mqtt.SubscribeEventTopic();
        // The topic is the bare token, without the equipment/ prefix, filed under a fixed key; so
        // the second call finds it there and sends nothing.
        Assert.Equal("push-token-1", m_Mqtt.Topics["PushID"]);
        m_Mqtt.UnsubscribeEventTopic();
        Assert.True(RunUntil(() => client.Unsubscribed.Count == 1));
        Assert.Equal(new[] { "push-token-1" }, client.Subscribed);
        Assert.True(m_Log.Contains("刪除即時告警推播"));
    }

    [Fact]
    public void Readings_are_logged_only_when_debug_is_on_and_then_shortened()
    {
        StartConnected();
        // Puts 200 sensors in front of the existing one, so the trailing comma is followed by an
        // entry and the payload still parses.
        string big = Reading("a").Replace("\"sensors\":[", "\"sensors\":[" + string.Concat(Enumerable.Repeat("{\"id\":\"x\",\"value\":1},", 200)));
        m_Factory.Last.Deliver("equipment/a", big);
        Assert.DoesNotContain(m_Log.Entries, e => e.Message.StartsWith("Mqtt Received Message"));

        Log.DebugEnabled = true;
        m_Factory.Last.Deliver("equipment/a", big);
        var line = Assert.Single(m_Log.Entries, e => e.Message.StartsWith("Mqtt Received Message"));
        Assert.Equal(LogLevel.Debug, line.Level);
        Assert.True(line.Message.Length < 250, line.Message);
        Assert.EndsWith("(" + big.Length + " characters)", line.Message);
    }

    /// <summary>
    /// Both ways through the message handler are covered: an equipment topic, whose payload is
    /// parsed as a reading, and the event topic.
    /// </summary>
    [Theory]
    [InlineData("equipment/a")]
    [InlineData("push-token-1")]
    public void A_large_payload_that_does_not_parse_is_logged_as_its_head_and_its_length(string topic)
    {
        StartConnected();
        // 6 + 204,800 + 7 = 204,813 characters, the number each logged line must end with.
        string junk = "<html>" + new string('x', 200 * 1024) + "</html>";
        m_Factory.Last.Deliver(topic, junk);
        RunSeconds(0.3f);

        var lines = m_Log.Entries.Where(e => e.Message.Contains("<html>")).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l =>
        {
            Assert.True(l.Message.Length < 400, l.Message.Length + " characters logged");
            Assert.EndsWith("(" + junk.Length + " characters)", l.Message);
        });
        Assert.Equal(0, m_Mqtt.QueuedReadings);
    }

    [Fact]
    public void Disconnect_unsubscribes_closes_and_stops_the_tick()
    {
        m_Mqtt.SubscribeTopics("e1", "Chiller 1");
        StartConnected();
        var client = m_Factory.Last;
        m_Mqtt.Disconnect();
        // Closing goes on after Disconnect returns, so the frames run until the client is
        // disposed. Dispose will disconnect this manager a second time, which must do no harm.
        Assert.True(RunUntil(() => client.Disposed));
        Assert.Equal(new[] { "equipment/e1" }, client.Unsubscribed);
        Assert.Equal(0, client.HandlerCount);
        Assert.True(m_Log.Contains("取消廣播資料"));
    }
}
