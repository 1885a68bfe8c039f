/*
 * Checks that a value's time is the device's stamp or the moment of arrival, whichever is earlier.
 * Values arrive as live readings, list answers or display answers, and the tests then ask the
 * store for the value time, the staleness or the update time shown. The store's clock is replaced
 * by a field that tests can move forward, so arrival times are exact.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Tests.Data;

/// <summary>How old an equipment's values are: judged by when they arrived, whatever clock the device keeps.</summary>
public sealed class ValueAgeTests : DataManagerFixture
{
    const long Now = 1_700_000_000;
    long m_Now = Now;

    /// <summary>
    /// The lambda reads the field at each call, so a test that changes m_Now moves the store's
    /// clock as well.
    /// </summary>
    public ValueAgeTests() => Store.UnixNow = () => m_Now;

    /// <summary>
    /// The reading has no sensors, as only its stamp matters. The largest stamp used,
    /// 2,140,000,000, still fits the int it is cast to.
    /// </summary>
    void Reading(string id, long stamp) =>
        Store.MQTTUpdateEquipment(new MQTTEquipmentRT { id = id, timestamp = (int)stamp });

    [Theory]
    // stamp relative to the receive time, the age counted from
    [InlineData(-40, -40)]        // an ordinary reading, taken a moment before it came
    [InlineData(0, 0)]
    [InlineData(20, 0)]           // a clock a little fast
    [InlineData(440_000_000, 0)]  // a clock years ahead (2037)
    public void A_reading_counts_from_its_stamp_but_never_from_after_it_arrived(long stampOffset, long expectedOffset)
    {
        Reading("E1", Now + stampOffset);
        Assert.Equal(Now + expectedOffset, Store.GetValueTime("E1"));
    }

    [Fact]
    public void Values_stamped_far_ahead_go_stale_once_the_equipment_falls_silent_and_the_clock_is_logged_once()
    {
        // Both readings are capped at their arrival, the second at Now + 5. Ten seconds later its
        // age is within the limit of 15, and at 16 it is past it. Counted from the stamps, the
        // values would look fresh for years.
        Reading("E2001", Now + 400_000_000);
        m_Now += 5;
        Reading("E2001", Now + 400_000_005);
        Assert.False(Store.IsValueStale("E2001", 15, m_Now + 10));
        // The broker stops: nothing arrives for longer than the stale age.
        Assert.True(Store.IsValueStale("E2001", 15, m_Now + 16));

        var warnings = Logged.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("E2001")).ToList();
        // Two fast readings came from this equipment, but only the first may warn. The message
        // must show the stamp's year.
        Assert.Single(warnings);
        Assert.Contains("2036", warnings[0].Message);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Source { LiveReading, ListAnswer, DisplayAnswer }

    /// <summary>
    /// Each source carries its time in a different form: a number on the reading, a number on a
    /// sensor in the list, or local time text on the display data.
    /// </summary>
    void Arrive(Source source, string id, long stamp)
    {
        switch (source)
        {
            case Source.LiveReading: Reading(id, stamp); break;
            case Source.ListAnswer:
                Store.SetMiniEquipment(new List<MiniEquipmentData>
                {
                    new() { equipID = id, miniSensorDatas = new List<SensorData> { new() { id = "s", updateTime = (int)stamp } } },
                });
                break;
            case Source.DisplayAnswer:
                Store.SetDisplayData(new EquipmentDisplayData { id = id, mqttTime = UnixTime.ToLocalText(stamp) });
                break;
        }
    }

    [Theory]
    [InlineData(Source.LiveReading, -40, -40)]
    [InlineData(Source.LiveReading, 440_000_000, 0)]   // 2037: the line says when the values came
    [InlineData(Source.ListAnswer, -40, -40)]
    [InlineData(Source.ListAnswer, 440_000_000, 0)]
    [InlineData(Source.DisplayAnswer, -40, -40)]
    [InlineData(Source.DisplayAnswer, 440_000_000, 0)]
    public void The_last_update_time_shown_is_the_stamp_capped_at_the_arrival(Source source, long stampOffset, long shownOffset)
    {
        Arrive(source, "E7", Now + stampOffset);
        // The expected text goes through the same local conversion, so the test holds in any time
        // zone.
        Assert.Equal(UnixTime.ToLocalText(Now + shownOffset), Store.GetEquipmentDisplayData("E7")!.mqttTime);
    }

    [Fact]
    public void A_list_answer_stamped_ahead_is_capped_as_well()
    {
        Store.SetMiniEquipment(new List<MiniEquipmentData>
        {
            new() { equipID = "E3", miniSensorDatas = new List<SensorData> { new() { id = "s", updateTime = (int)(Now + 100_000) } } },
        });
        // This asks for the value time used for staleness, where the test above checks the text
        // shown for a list answer.
        Assert.Equal(Now, Store.GetValueTime("E3"));
    }
}
