/*
 * Checks how a sensor reading becomes an alert, an alarm log line and a push notification, and
 * when it must not. The plant tests each start their own plant, force one sensor to a value and
 * then watch the stored alerts and logs, the push side or both. The theory at the end calls
 * LimitRule directly on a hand-built point, so the limits are tested without timing or a broker.
 */
using Varnik.Cloud.Live;

namespace Varnik.Cloud.Tests.Live;

public class AlarmTests
{
    [Fact]
    public async Task A_sensor_past_its_limits_opens_an_alert_logs_it_and_pushes_to_a_registered_device()
    {
        await using var plant = await PlantFixture.StartAsync();
        var token = plant.Push.Register();
        plant.Data.RegisterPushToken(token, "p1");
        plant.Data.RegisterPushToken(plant.Push.Register(), "another-project");
        using var stream = await EventStreamReader.OpenAsync(plant.Host.Http, "push/stream", token);
        // Waiting for the ready event makes sure the stream is open before the sensor is forced,
        // and takes that event off so the next one read is the notification.
        Assert.Equal("ready", (await stream.NextAsync()).Event);

        // The limits are 4 to 12, as the log detail below shows, so 15.5 is over the upper one.
        plant.Plant.ForceSensor(PlantFixture.Equipment, "s-temp", 15.5f);

        var (name, data) = await stream.NextAsync();
        Assert.Equal("notification", name);
        Assert.Equal(PlantFixture.Gateway, data.GetProperty("data").GetProperty("device").GetString());
        Assert.Contains("冰水主機 1", data.GetProperty("title").GetString());
        Assert.Contains("冰水出水溫度", data.GetProperty("body").GetString());

        var alert = Assert.Single(plant.Data.Alerts);
        // The alert carries its sensor's type, as the app renders the value by it.
        Assert.Equal(("s-temp", "temperature", 15.5f, true), (alert.SensorId, alert.Type, alert.Value, alert.Open));
        var log = Assert.Single(plant.Data.Logs, l => l.Tag == "alarm");
        Assert.Equal(("冰水出水溫度", "15.5°C"), (log.Content, log.Value));
        Assert.Equal(["{{upper}}:12", "{{lower}}:4"], log.Detail);

        // Staying out of limits does not raise it again; coming back closes it.
        await Task.Delay(PlantFixture.Interval * 6);
        Assert.Single(plant.Data.Alerts);
        // 7 lies between 4 and 12. Single() in the wait also throws if a second alert was opened
        // in the meantime.
        plant.Plant.ForceSensor(PlantFixture.Equipment, "s-temp", 7f);
        await Wait.UntilAsync(() => !plant.Data.Alerts.Single().Open, "the alert to close");
    }

    [Fact]
    public async Task A_snoozed_gateway_still_records_the_alarm_but_pushes_nothing()
    {
        await using var plant = await PlantFixture.StartAsync();
        var token = plant.Push.Register();
        plant.Data.RegisterPushToken(token, "p1");
        // The snooze has to be in place before the sensor is forced, or the push could go out
        // first.
        plant.Data.Snooze(PlantFixture.Gateway, TimeSpan.FromHours(1));

        plant.Plant.ForceSensor(PlantFixture.Equipment, "s-fault", 1);
        await Wait.UntilAsync(() => plant.Data.Alerts.Count == 1, "the alert to open");
        Assert.Single(plant.Data.Logs, l => l.Tag == "alarm");
        // Nothing is queued for the token, though the alert and its log line exist by now.
        Assert.Null(plant.Push.Find(token)!.Peek());
    }

    [Fact]
    public async Task A_sensor_with_alerts_switched_off_never_opens_one()
    {
        await using var plant = await PlantFixture.StartAsync();
        await using var sub = await plant.SubscribeAsync();
        plant.Plant.ForceSensor(PlantFixture.Equipment, "s-quiet", 40);
        // The subscriber serves as a clock here: five delivered messages give the plant time to
        // evaluate the forced value before the test checks that nothing happened.
        for (var i = 0; i < 5; i++) sub.Next();
        Assert.Empty(plant.Data.Alerts);
    }

    /// <summary>
    /// Only the type, the limits and the alert switch vary between cases; the other arguments are
    /// fixed filler.
    /// </summary>
    static PlantPoint Sensor(string type, float upper, float lower, bool disableAlert = false) =>
        new("s", 1, 1, type, "", "s", upper, lower, disableAlert, 60, 3, 0, 0, 0);

    /// <summary>
    /// Analog limits are inclusive: with an upper limit of 12, a reading of 12 is fine and 12.01 is
    /// past. A limit of 10000 or -10000 is switched off, so a flow of 20000 passes while 99 is
    /// below its lower limit of 100. For on/off types, equal limits name the resting state: (1,1)
    /// alarms on 0 and (0,0) on 1, while (1,0) does not alarm. The status and clock rows stay quiet
    /// even above their upper number, and errorCode 4 counts although both its limits are off.
    /// </summary>
    [Theory]
    // analog: both limits, only one, none (10000 / -10000)
    [InlineData("temperature", 12, 4, 12.01f, true)]
    [InlineData("temperature", 12, 4, 12f, false)]
    [InlineData("temperature", 12, 4, 3.9f, true)]
    [InlineData("current", 300, -10000, -50000f, false)]
    [InlineData("current", 300, -10000, 301f, true)]
    [InlineData("flow", 10000, 100, 20000f, false)]
    [InlineData("flow", 10000, 100, 99f, true)]
    // alarm words: 0 is "normal" whatever the push kind, 1 the alarm; (1,0) never
    [InlineData("alarm", 0, 1, 1f, true)]
    [InlineData("alarm", 0, 1, 0f, false)]
    [InlineData("alarm", 0, 0, 1f, true)]
    [InlineData("alarm", 0, 0, 0f, false)]
    [InlineData("alarm", 1, 1, 0f, false)]
    [InlineData("alarm", 1, 1, 1f, true)]
    [InlineData("alarm", 1, 0, 1f, false)]
    // on/off sensors: both states are normal readings, so the push kind picks the one that alarms
    [InlineData("clickSW", 0, 0, 1f, true)]
    [InlineData("clickSW", 1, 1, 0f, true)]
    [InlineData("clickSW", 1, 1, 1f, false)]
    [InlineData("clickSW", 1, 0, 0f, false)]
    [InlineData("errorCode", 10000, -10000, 4f, true)]
    [InlineData("status", 1, 0, 5f, false)]
    [InlineData("clock", 1440, 0, 2000f, false)]
    public void When_a_reading_counts_as_past_the_limits(string type, float upper, float lower, float value, bool past)
    {
        Assert.Equal(past, LimitRule.IsPastLimits(Sensor(type, upper, lower), value));
        // The same reading with alerts disabled must be false in every row, including those that
        // are past their limits.
        Assert.False(LimitRule.IsPastLimits(Sensor(type, upper, lower, disableAlert: true), value));
    }
}
