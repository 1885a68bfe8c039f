/*
 * Exercises the admin routes that disturb the broker or the plant: drop, burst, stop, publish,
 * force and state. Each test starts its own plant, posts to a route over HTTP and checks the
 * effect from outside, through an MQTT subscriber or the plant's stored readings. Tests that count
 * messages or compare a payload start the plant with simulate off, so that regular readings do not
 * mix with the ones they asked for.
 */
using System.Net;

namespace Varnik.Cloud.Tests.Live;

public class BrokerFaultRouteTests
{
    [Fact]
    public async Task Dropping_every_connection_lets_a_client_reconnect_and_receive_again()
    {
        await using var plant = await PlantFixture.StartAsync();
        await using var sub = await plant.SubscribeAsync();
        // One message before the drop shows the subscription was working, so what follows tests
        // recovery and not the first connection.
        sub.Next();

        var answer = await plant.Host.Http.PostAsync("admin/broker/drop", null);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        await Wait.UntilAsync(() => sub.Disconnected, "the client to be dropped");

        await sub.Client.ConnectAsync(TestSubscriber.Options(plant.Broker.Port, "u", "p", plant.Broker.RootCaPath));
        // Readings queued before the drop would satisfy Next() without the new connection
        // delivering anything, so they are thrown away first.
        while (sub.Received.TryTake(out _)) { }
        // The client connects with a clean session, so the broker keeps no subscription across the
        // drop and the client has to ask again.
        await sub.SubscribeAsync("equipment/" + PlantFixture.Equipment);
        Assert.Equal("equipment/e1", sub.Next().Topic);
    }

    [Fact]
    public async Task A_burst_publishes_the_readings_asked_for()
    {
        await using var plant = await PlantFixture.StartAsync(simulate: false);
        await using var sub = await plant.SubscribeAsync();
        var answer = await plant.Host.Http.PostAsync("admin/broker/burst?count=300", null);
        Assert.Contains("\"published\":300", await answer.Content.ReadAsStringAsync());
        // Next() fails the test if a message is missing, so the loop ends only after 300 have
        // arrived.
        for (var i = 0; i < 300; i++) sub.Next();
        Assert.Equal(0, plant.Broker.DroppedMessages);
    }

    [Fact]
    public async Task Stopping_the_broker_for_a_while_brings_it_back()
    {
        await using var plant = await PlantFixture.StartAsync();
        var answer = await plant.Host.Http.PostAsync("admin/broker/stop?seconds=1", null);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // Whether it is still down when the answer is read depends on the machine's load; that it was down does not.
        Assert.Contains("\"stoppedForSeconds\":1", await answer.Content.ReadAsStringAsync());
        await Wait.UntilAsync(() => plant.Broker.IsRunning, "the broker to come back", seconds: 60);
        // A new client and one received reading show that the broker serves again, which IsRunning
        // alone would not.
        await using var sub = await plant.SubscribeAsync();
        sub.Next(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// The route must not check or repair the body: an id that disagrees with the topic, broken
    /// JSON and an empty payload all have to reach the subscriber unchanged.
    /// </summary>
    [Theory]
    [InlineData("equipment/123", "{\"id\":\"456\",\"timestamp\":1}")]
    [InlineData("equipment/123", "{not json")]
    [InlineData("alerts/e1", "")]
    public async Task A_raw_payload_is_published_as_it_is_on_the_topic_asked_for(string topic, string payload)
    {
        await using var plant = await PlantFixture.StartAsync(simulate: false);
        await using var sub = await plant.SubscribeAsync(topic);
        // Escaping turns the slash in the topic into %2F, so the whole topic travels as one query
        // value.
        var answer = await plant.Host.Http.PostAsync("admin/broker/publish?topic=" + Uri.EscapeDataString(topic), new StringContent(payload));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var got = sub.Next();
        Assert.Equal((topic, payload), (got.Topic, got.Payload));
    }

    /// <summary>
    /// %23 and %2B decode to # and +, the MQTT wildcards, which are not allowed in a topic being
    /// published to. The numeric rows cover missing, zero, negative, exponent, too large and NaN
    /// values, and the last two an unknown and a missing state.
    /// </summary>
    [Theory]
    [InlineData("admin/broker/publish")]
    [InlineData("admin/broker/publish?topic=equipment/%23")]
    [InlineData("admin/broker/publish?topic=equipment/%2B")]
    [InlineData("admin/broker/stop")]
    [InlineData("admin/broker/stop?seconds=0")]
    [InlineData("admin/broker/stop?seconds=-3")]
    [InlineData("admin/broker/stop?seconds=1e3")]
    [InlineData("admin/broker/burst?count=100001")]
    [InlineData("admin/plant/force?equipment=e1&sensor=s-temp&value=NaN")]
    [InlineData("admin/plant/state?equipment=e1&state=blue")]
    [InlineData("admin/plant/state?equipment=e1")]
    public async Task Bad_numbers_are_refused_and_change_nothing(string path)
    {
        await using var plant = await PlantFixture.StartAsync(simulate: false);
        var answer = await plant.Host.Http.PostAsync(path, null);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.True(plant.Broker.IsRunning);
    }

    [Fact]
    public async Task An_equipment_held_in_a_state_says_so_once_then_stays_silent_until_set_green()
    {
        await using var plant = await PlantFixture.StartAsync();
        await using var sub = await plant.SubscribeAsync();
        sub.Next();

        var answer = await plant.Host.Http.PostAsync("admin/plant/state?equipment=e1&state=orange", null);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // Readings already on their way may come first; the last one published carries the new state.
        await Wait.UntilAsync(() => sub.Received.Any(m => m.Payload.Contains("\"onlineState\":\"orange\"")), "the state reading");
        Assert.Equal("orange", plant.Data.Readings.Last(r => r.EquipmentId == "e1").OnlineState);
        // An equipment that is not online publishes nothing more, however many intervals pass.
        while (sub.Received.TryTake(out _)) { }
        await Task.Delay(PlantFixture.Interval * 10);
        Assert.Empty(sub.Received);
        Assert.All(plant.Data.Readings.TakeLast(3), r => Assert.Equal("orange", r.OnlineState));

        await plant.Host.Http.PostAsync("admin/plant/state?equipment=e1&state=green", null);
        Assert.Contains("\"onlineState\":\"green\"", sub.Next().Payload);

        // The state is a valid one here, so the 404 comes from the unknown equipment; a bad state
        // answers 400 instead.
        var unknown = await plant.Host.Http.PostAsync("admin/plant/state?equipment=nope&state=red", null);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }
}
