/*
 * Drives the plant simulator through its public results: live JSON readings, command logs and
 * stored history. Each test starts its own PlantFixture, and those that look at readings also open
 * a TestSubscriber. Commands go in through SetValue, which answers and logs directly, while their
 * effect shows only in later readings. Tests therefore check the log right after a command, but
 * use Until to read on until a payload shows the change.
 */
using System.Text.Json;
using Varnik.Cloud.Live;

namespace Varnik.Cloud.Tests.Live;

public class PlantSimulatorTests
{
    /// <summary>
    /// The JsonDocument is left undisposed because the returned element reads from its memory; a
    /// using here would make later property reads throw.
    /// </summary>
    static JsonElement Reading(TestSubscriber sub) => JsonDocument.Parse(sub.Next().Payload).RootElement;

    /// <summary>
    /// First throws when no entry has the id, so a renamed sensor or controller fails the test
    /// instead of yielding a default value.
    /// </summary>
    static float ValueOf(JsonElement reading, string list, string id) =>
        reading.GetProperty(list).EnumerateArray().First(p => p.GetProperty("id").GetString() == id).GetProperty("value").GetSingle();

    /// <summary>Reads until a reading satisfies the condition; returns it and when it arrived.</summary>
    static (JsonElement Reading, DateTime At) Until(TestSubscriber sub, Func<JsonElement, bool> condition, int seconds = 20)
    {
        // The deadline is checked between readings only. Readings that do not match are consumed,
        // so a following call sees later ones and successive calls assert an order.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var got = sub.Next();
            var reading = JsonDocument.Parse(got.Payload).RootElement;
            if (condition(reading)) return (reading, got.At);
        }
        throw new Xunit.Sdk.XunitException("no reading matched in time");
    }

    [Fact]
    public async Task Readings_carry_the_record_the_app_reads_and_are_stored()
    {
        await using var plant = await PlantFixture.StartAsync();
        await using var sub = await plant.SubscribeAsync();

        var reading = Reading(sub);
        Assert.Equal(PlantFixture.Equipment, reading.GetProperty("id").GetString());
        Assert.InRange(reading.GetProperty("timestamp").GetInt64(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
        Assert.Equal("green", reading.GetProperty("onlineState").GetString());
        Assert.Equal(0, reading.GetProperty("offlineSensors").GetArrayLength());
        var sensor = reading.GetProperty("sensors")[0];
        // Only the presence of each name is checked: a member whose value is null passes too.
        foreach (var member in new[] { "id", "device", "address", "type", "unit", "disableAlert", "ownerHidden", "displayValue", "upper", "lower", "value", "display", "updateTime" })
            Assert.True(sensor.TryGetProperty(member, out _), "missing member " + member);
        Assert.Equal(60, sensor.GetProperty("frequency").GetProperty("minutes").GetInt32());
        Assert.Equal(3, sensor.GetProperty("frequency").GetProperty("times").GetInt32());
        Assert.Equal(4, reading.GetProperty("controllers").GetArrayLength());

        // Receiving a published reading does not prove that one has been stored, so wait before
        // indexing the history.
        await Wait.UntilAsync(() => plant.Data.Readings.Count > 0, "a reading stored as history");
        var saved = plant.Data.Readings[0];
        Assert.Equal(3, saved.Sensors.Count);
        Assert.All(saved.Sensors, s => Assert.True(s.Valid));
    }

    [Fact]
    public async Task A_set_value_is_logged_at_once_and_reaches_the_readings_after_the_delay()
    {
        await using var plant = await PlantFixture.StartAsync();
        await using var sub = await plant.SubscribeAsync();
        Reading(sub);

        // Taken before the command, so time spent inside SetValue can only lengthen the measured
        // delay and cannot cause a false failure.
        var sentAt = DateTime.UtcNow;
        Assert.Equal(SetValueResult.Accepted, plant.Plant.SetValue(PlantFixture.Equipment, 1, 12, 9.5f, "demo"));

        // Read without waiting: the entry has to exist by the time SetValue returns, long before
        // the value reaches a reading.
        var log = Assert.Single(plant.Data.Logs);
        Assert.Equal(("remote", "出水設定", "9.5", "temperature"), (log.Tag, log.Content, log.Value, log.FormatType));

        var (_, at) = Until(sub, r => ValueOf(r, "controllers", "c-set") == 9.5f);
        // Allows 60 ms of timing slack: were SetDelay 300 ms, a value arriving after 240 ms would
        // still pass.
        Assert.True(at - sentAt >= PlantFixture.SetDelay - TimeSpan.FromMilliseconds(60),
            $"the value showed after {(at - sentAt).TotalMilliseconds} ms, before the plant could act");
    }

    /// <summary>
    /// Device 1 with address 12 is accepted in other tests here, so the first row is wrong only in
    /// its address and the second only in its device.
    /// </summary>
    [Theory]
    [InlineData(1, 99, SetValueResult.UnknownController)]
    [InlineData(2, 12, SetValueResult.UnknownController)]
    public async Task A_set_value_for_no_such_controller_is_refused_and_not_logged(int device, int address, SetValueResult expected)
    {
        await using var plant = await PlantFixture.StartAsync(simulate: false);
        Assert.Equal(expected, plant.Plant.SetValue(PlantFixture.Equipment, device, address, 1));
        // Device and address are valid here, so the distinct result comes from the equipment id
        // alone.
        Assert.Equal(SetValueResult.UnknownEquipment, plant.Plant.SetValue("nope", 1, 12, 1));
        Assert.Empty(plant.Data.Logs);
    }

    [Fact]
    public async Task A_push_button_pulses_and_a_switch_stops_the_equipment()
    {
        await using var plant = await PlantFixture.StartAsync();
        await using var sub = await plant.SubscribeAsync();

        plant.Plant.SetValue(PlantFixture.Equipment, 1, 11, 1);
        Until(sub, r => ValueOf(r, "controllers", "c-reset") == 1);
        // Must follow the wait for 1: a 0 from before the pulse would otherwise satisfy it at
        // once.
        Until(sub, r => ValueOf(r, "controllers", "c-reset") == 0);
        // Single also proves that the button's return to 0 adds no log entry of its own.
        Assert.Equal("%execute", plant.Data.Logs.Single().Value);

        plant.Plant.SetValue(PlantFixture.Equipment, 1, 10, 0);
        Until(sub, r => ValueOf(r, "controllers", "c-run") == 0);
        Assert.Equal("%stop", plant.Data.Logs.Last().Value);
    }

    [Fact]
    public async Task A_controller_marked_as_never_responding_takes_the_command_but_never_acts()
    {
        await using var plant = await PlantFixture.StartAsync();
        await using var sub = await plant.SubscribeAsync();

        Assert.Equal(SetValueResult.Accepted, plant.Plant.SetValue(PlantFixture.Equipment, 1, 13, 10));
        Assert.Equal("remote", plant.Data.Logs.Single().Tag);
        // A responsive controller set at the same moment shows the delay has passed.
        plant.Plant.SetValue(PlantFixture.Equipment, 1, 12, 10);
        var (reading, _) = Until(sub, r => ValueOf(r, "controllers", "c-set") == 10);
        Until(sub, _ => true); // and one reading more
        // The command asked for 10, so a value of 7 shows that it had no effect.
        Assert.Equal(7, ValueOf(reading, "controllers", "c-dead"));
    }

    [Fact]
    public async Task Sensors_that_drop_out_are_listed_offline_and_stored_without_a_reading()
    {
        await using var plant = await PlantFixture.StartAsync(configure: o => o.SensorDropChance = 1);
        await using var sub = await plant.SubscribeAsync();
        // A drop chance of 1 takes luck out of the test; 3 is the full number of sensors, so this
        // waits until none is left online.
        var (reading, _) = Until(sub, r => r.GetProperty("offlineSensors").GetArrayLength() == 3);
        Assert.Contains("s-temp", reading.GetProperty("offlineSensors").EnumerateArray().Select(e => e.GetString()));
        await Wait.UntilAsync(() => plant.Data.Readings.Any(r => r.Sensors.All(s => !s.Valid)), "an offline reading stored");
        // Dropping out concerns sensors only, so controllers must stay valid in every stored
        // reading.
        Assert.All(plant.Data.Readings.SelectMany(r => r.Controllers), c => Assert.True(c.Valid));
    }

    [Fact]
    public async Task Colour_states_change_and_offline_equipment_goes_quiet()
    {
        await using var plant = await PlantFixture.StartAsync(configure: o => o.StateChangeChance = 1);
        await using var sub = await plant.SubscribeAsync();
        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++) seen.Add(Reading(sub).GetProperty("onlineState").GetString()!);
        // The app takes any live reading as online, so orange and red (offline to it) publish nothing.
        Assert.Contains("yellow", seen);
        // The first argument is the allowed superset. The live stream may hold green and yellow
        // only, while the history below may also hold orange and red, though the test does not
        // demand that they occur.
        Assert.Subset(new HashSet<string> { "green", "yellow" }, seen);
        Assert.Subset(new HashSet<string> { "green", "yellow", "orange", "red" }, plant.Data.Readings.Select(r => r.OnlineState).ToHashSet());
    }

    [Fact]
    public async Task With_simulation_off_nothing_is_published()
    {
        await using var plant = await PlantFixture.StartAsync(simulate: false);
        await using var sub = await plant.SubscribeAsync();
        // Silence can only be shown for a limited time: TryTake returns false when nothing arrives
        // within 500 ms.
        Assert.False(sub.Received.TryTake(out _, TimeSpan.FromMilliseconds(500)));
        Assert.Empty(plant.Data.Readings);
    }
}
