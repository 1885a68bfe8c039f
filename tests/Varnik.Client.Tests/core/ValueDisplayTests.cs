/*
 * Checks ValueDisplay, which turns a sensor reading into a text or a lamp, and ControlValueCheck,
 * which decides whether a typed controller value may be sent. The choice between text and lamp
 * follows the preferences in DisplayMethod, which the constructor builds afresh on an in-memory
 * store for each test. A check returns a verdict with the value, a Send flag and a refusal key;
 * empty input gives neither a send nor a refusal.
 */
using System.Globalization;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Core;

/// <summary>How a value shows on the dashboard, and what a typed controller value comes to.</summary>
public sealed class ValueDisplayTests : IDisposable
{
    /// <summary>
    /// Created without any pairs, so a looked-up text shows as its key, which is what the expected
    /// values contain.
    /// </summary>
    readonly FakeTexts m_Texts = new();
    readonly DisplayMethod m_Display;

    public ValueDisplayTests()
    {
        // The store is replaced and the shared instance dropped before the new DisplayMethod is
        // made, so that settings left by another test do not reach it.
        GameLocalData.Store = new MemoryKeyValueStore();
        DisplayMethod.ResetInstance();
        m_Display = new DisplayMethod();
    }

    public void Dispose()
    {
        DisplayMethod.ResetInstance();
        m_Texts.Dispose();
    }

    /// <summary>
    /// Status and clickSW follow the status preference, alarm follows its own, and temperature
    /// ignores both. A lamp is grey at 0 and takes the chosen colour above it, already at 0.5 for
    /// clickSW. An alarm set to Green gives neither text nor lamp.
    /// </summary>
    [Theory]
    [InlineData("status", 1f, DisplayMethodType.String, DisplayMethodType.Yellow, "SensorUnit_off_on_1", ValueLamp.None)]
    [InlineData("clickSW", 0.5f, DisplayMethodType.Green, DisplayMethodType.Yellow, null, ValueLamp.Green)]
    [InlineData("status", 0f, DisplayMethodType.Red, DisplayMethodType.Yellow, null, ValueLamp.Grey)]
    [InlineData("alarm", 1f, DisplayMethodType.Green, DisplayMethodType.String, "SensorUnit_error_normal_1", ValueLamp.None)]
    [InlineData("alarm", 1f, DisplayMethodType.Green, DisplayMethodType.Red, null, ValueLamp.Red)]
    [InlineData("alarm", 0f, DisplayMethodType.Green, DisplayMethodType.Yellow, null, ValueLamp.Grey)]
    [InlineData("alarm", 1f, DisplayMethodType.Green, DisplayMethodType.Green, null, ValueLamp.None)]
    [InlineData("temperature", 3.14159f, DisplayMethodType.Green, DisplayMethodType.Yellow, "3.14°C", ValueLamp.None)]
    public void Values_show_by_type_and_preference(string type, float value, DisplayMethodType status, DisplayMethodType alarm, string? text, ValueLamp lamp)
    {
        m_Display.statusDisplayMethodType = status;
        m_Display.alarmDisplayMethodType = alarm;
        var shown = ValueDisplay.For(new SensorData { type = type, value = value, unit = "°C" }, false, false, m_Display);
        Assert.Equal((text, lamp), (shown.Text, shown.Lamp));
    }

    /// <summary>
    /// With both flags set the equipment text is shown; the sensor text appears only when the
    /// equipment itself is online.
    /// </summary>
    [Fact]
    public void Offline_equipment_wins_over_an_offline_sensor()
    {
        var s = new SensorData { type = "status", value = 1 };
        Assert.Equal("DialogEquipmentDetail_offlineEquipment", ValueDisplay.For(s, true, true, m_Display).Text);
        Assert.Equal("DialogEquipmentDetail_offlineSensor", ValueDisplay.For(s, false, true, m_Display).Text);
    }

    [Fact]
    public void An_error_code_word_names_each_fault_bit()
    {
        // The word is read as bits, lowest first: 5 is 1 + 4 and gives two names. 65535 has
        // sixteen bits set, the highest being 32768.
        Assert.Equal(new[] { "SensorUnit_errorCode_1", "SensorUnit_errorCode_4" }, ValueDisplay.ErrorCodeTexts(5));
        Assert.Equal("SensorUnit_errorCode_32768", ValueDisplay.ErrorCodeTexts(65535).Last());
        Assert.Empty(ValueDisplay.ErrorCodeTexts(0));
    }

    /// <summary>
    /// The current value 7 lies inside the limits 5 to 12, so the same-value refusal cannot be
    /// confused with a limit refusal.
    /// </summary>
    static readonly SensorData Setpoint = new() { type = "temperature", value = 7, upper = 12, lower = 5 };

    /// <summary>
    /// Infinity is refused as not a number rather than as above the upper limit, so non-finite
    /// input is turned away before the limits are compared. Spaces around a number are accepted.
    /// </summary>
    [Theory]
    [InlineData("", true, null)]
    [InlineData("12", false, null)]                                       // the limits are inclusive
    [InlineData(" 5 ", false, null)]
    [InlineData("12.1", false, "DialogDetailControl_Error_Msg_limitUpper")]
    [InlineData("4.9", false, "DialogDetailControl_Error_Msg_limitLower")]
    [InlineData("7", false, "DialogDetailControl_Error_Msg_SameValue")]
    [InlineData("abc", false, "DialogDetailControl_Error_Msg_NoInteger")]
    [InlineData("NaN", false, "DialogDetailControl_Error_Msg_NoInteger")]
    [InlineData("Infinity", false, "DialogDetailControl_Error_Msg_NoInteger")]
    [InlineData("-∞", false, "DialogDetailControl_Error_Msg_NoInteger")]
    [InlineData("8,5", false, "DialogDetailControl_Error_Msg_NoInteger")]
    public void A_typed_value_is_read_the_same_on_every_machine(string typed, bool nothing, string? refusal)
    {
        // Kept so that the finally block can restore it; otherwise the German culture would stay
        // on this thread for code that runs later.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");   // a comma culture must not change what "8.5" means
        try
        {
            var verdict = ControlValueCheck.Typed(Setpoint, typed);
            Assert.Equal(refusal, verdict.RefusalKey);
            Assert.Equal(!nothing && refusal == null, verdict.Send);
            // Read with German rules the point would be a group separator and the result 85, so
            // this fails if parsing follows the machine's culture.
            Assert.Equal(8.5f, ControlValueCheck.Typed(Setpoint, "8.5").Value);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_clock_may_send_its_current_time_and_its_fields_are_normalised()
    {
        var clock = new SensorData { type = "clock", value = 75, upper = 1440, lower = 0 };
        // 01:15 is 75 minutes, the value the clock already has. Typed would refuse an unchanged
        // value, but Clock lets it through.
        Assert.Equal(75f, ControlValueCheck.Clock(clock, "01", "15").Value);
        // 61 is over the minute limit and becomes 00, which leaves 7 × 60 = 420. An empty hour, in
        // the next check, stops the sending instead of counting as 00.
        Assert.Equal(7 * 60f, ControlValueCheck.Clock(clock, "7", "61").Value);
        Assert.False(ControlValueCheck.Clock(clock, "", "10").Send);
    }
}
