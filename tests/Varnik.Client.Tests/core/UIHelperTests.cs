/*
 * Checks the static UIHelper functions that turn raw sensor, log, job and device values into
 * colours, texts and push limits. The texts come from FakeTexts, which is not passed to UIHelper
 * but shared with it, and the number of decimals comes from a static delegate, so Dispose puts
 * both back after each test. Push choices are tested in both directions: GetUpperAndLower encodes
 * a choice as an upper and lower pair, and GetSensorShowMsg reads the choice back from that pair.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Seams;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Core;

public class UIHelperTests : IDisposable
{
    /// <summary>
    /// The expected strings in the value tests are built from these pairs. "&lt;1&gt;:&lt;2&gt;" is
    /// a template that receives hours and minutes, and the LogValueServerKey endings are the words
    /// that follow "%" in logged values.
    /// </summary>
    readonly FakeTexts m_texts = new(
        ("SensorUnit_off_on_0", "關"), ("SensorUnit_off_on_1", "開"),
        ("SensorUnit_error_normal_0", "異常"), ("SensorUnit_error_normal_1", "正常"),
        ("SensorUnit_time_min", "分"), ("SensorUnit_time_HHMM", "<1>:<2>"),
        ("SensorUnit_errorCode_error", "故障"), ("SensorUnit_errorCode_normal", "無故障"),
        ("LogValueServerKey_execute", "執行"), ("LogValueServerKey_stop", "停止"), ("LogValueServerKey_start", "啟動"),
        ("LogValueServerKey_h", "時"), ("LogValueServerKey_m", "分"));

    public void Dispose()
    {
        m_texts.Dispose();
        // The delegate outlives the test instance. Without this reset, a changed number of
        // decimals would leak into the rows that expect two, such as "3.14°C".
        UIHelper.DecimalDisplayMethod = () => 2;
    }

    /// <summary>
    /// Short forms double each digit, so #F0A8 becomes FF 00 AA 88, and a missing alpha means FF.
    /// Spaces around the text are dropped, but hex digits without "#" are not read as a colour.
    /// </summary>
    [Theory]
    [InlineData("#27FF93FF", 0x27, 0xFF, 0x93, 0xFF)]
    [InlineData("  #FF5252FF ", 0xFF, 0x52, 0x52, 0xFF)]
    [InlineData("#FF000080", 0xFF, 0x00, 0x00, 0x80)]
    [InlineData("#00FF00", 0x00, 0xFF, 0x00, 0xFF)]
    [InlineData("#F0A", 0xFF, 0x00, 0xAA, 0xFF)]
    [InlineData("#F0A8", 0xFF, 0x00, 0xAA, 0x88)]
    [InlineData("orange", 0xFF, 0xA5, 0x00, 0xFF)]
    [InlineData("FF0000", 0, 0, 0, 0)]
    [InlineData("#GG0000", 0, 0, 0, 0)]
    [InlineData("#12345", 0, 0, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    [InlineData(null, 0, 0, 0, 0)]
    public void HexColor_reads_html_colours_and_gives_transparent_black_otherwise(string? text, int r, int g, int b, int a) =>
        Assert.Equal(new UIColor((byte)r, (byte)g, (byte)b, (byte)a), UIHelper.HexColor(text));

    /// <summary>
    /// The match is case-sensitive, so "Red" gets the same white as an empty or null state.
    /// </summary>
    [Theory]
    [InlineData("green", "#27FF93FF")]
    [InlineData("yellow", "#FFD700FF")]
    [InlineData("orange", "#FF9400FF")]
    [InlineData("red", "#FF5252FF")]
    [InlineData("Red", "#FFFFFFFF")]
    [InlineData("", "#FFFFFFFF")]
    [InlineData(null, "#FFFFFFFF")]
    public void Equipment_state_colours(string? state, string hex) =>
        Assert.Equal(hex, UIHelper.GetEquipmentStatusColor(state).ToHex());

    /// <summary>
    /// Tags without a colour of their own, here None and MAX, fall back to white.
    /// </summary>
    [Theory]
    [InlineData(LogTag.Alarm, "#D82B29FF")]
    [InlineData(LogTag.Alert, "#D9812DFF")]
    [InlineData(LogTag.Job, "#D8BE35FF")]
    [InlineData(LogTag.Setting, "#5C5C5CFF")]
    [InlineData(LogTag.Remote, "#6200FFFF")]
    [InlineData(LogTag.None, "#FFFFFFFF")]
    [InlineData(LogTag.MAX, "#FFFFFFFF")]
    public void Log_colours(LogTag tag, string hex) => Assert.Equal(hex, UIHelper.GetLogColor(tag).ToHex());

    /// <summary>
    /// The three job colours reuse log colours: Maintain has that of Job, PreRepair that of Alert
    /// and Repair that of Alarm.
    /// </summary>
    [Theory]
    [InlineData(JobTag.Maintain, "#D8BE35FF")]
    [InlineData(JobTag.PreRepair, "#D9812DFF")]
    [InlineData(JobTag.Repair, "#D82B29FF")]
    [InlineData(JobTag.None, "#FFFFFFFF")]
    public void Job_colours(JobTag tag, string hex) => Assert.Equal(hex, UIHelper.GetJobColor(tag).ToHex());

    /// <summary>
    /// Two-state types count as on or normal from 1 upwards, so 0.9 is still off. A clock value is
    /// minutes since midnight: 75 is one hour and 15 minutes. "time" drops its fraction, and an
    /// error code below 1 means no fault. With combine false an analog type gives only its unit,
    /// with all spaces removed, while a switch still gives its word.
    /// </summary>
    [Theory]
    [InlineData("status", 1f, "", true, "開")]
    [InlineData("status", 0.9f, "", true, "關")]
    [InlineData("clickSW", 1f, "", false, "開")]
    [InlineData("alarm", 0f, "", true, "異常")]
    [InlineData("alarm", 1.7f, "", true, "正常")]
    [InlineData("time", 15.8f, "min", true, "15分")]
    [InlineData("clock", 75f, "", true, "01:15")]
    [InlineData("clock", 0f, "", true, "00:00")]
    [InlineData("clock", 1439f, "", true, "23:59")]
    [InlineData("errorCode", 3f, "", true, "故障")]
    [InlineData("errorCode", 0.5f, "", true, "無故障")]
    [InlineData("errorCode", -2f, "", true, "無故障")]
    [InlineData("temp", 3.14159f, "°C", true, "3.14°C")]
    [InlineData("temp", -0.5f, "kW", true, "-0.50kW")]
    [InlineData("temp", 3.14159f, " k W ", false, "kW")]
    public void Sensor_value_texts_for_every_type(string type, float value, string unit, bool combine, string expected) =>
        Assert.Equal(expected, UIHelper.GetValue(type, value, unit, combine));

    /// <summary>
    /// "humidity" has no case of its own, so it is formatted as an analog value. The delegate is
    /// asked on each call, and the value is rounded, so four decimals give 3.1416.
    /// </summary>
    [Theory]
    [InlineData(0, "3")]
    [InlineData(1, "3.1")]
    [InlineData(4, "3.1416")]
    public void Analog_values_take_the_users_decimal_setting(int decimals, string expected)
    {
        UIHelper.DecimalDisplayMethod = () => decimals;
        Assert.Equal(expected + "%", UIHelper.GetValue("humidity", 3.14159f, "%", true));
    }

    /// <summary>
    /// This overload takes the text the server logged. Placeholders are replaced for status,
    /// clickSW and clock, while temp and alarm texts come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("status", "%execute 1", "執行 1")]
    [InlineData("clickSW", "%start -> %stop", "啟動 -> 停止")]
    [InlineData("clock", "8%h30%m", "8時30分")]
    [InlineData("temp", "%execute %h", "%execute %h")]
    [InlineData("alarm", "%stop", "%stop")]
    public void Logged_value_texts_replace_the_servers_placeholders(string type, string value, string expected) =>
        Assert.Equal(expected, UIHelper.GetValue(type, value));

    /// <summary>
    /// 30 and 5 are the limits passed in on every row. Analog types keep them and put 10000 or
    /// -10000 on a side that must not push. Alarm and clickSW sensors encode the choice itself as
    /// upper/lower: 0/1 open, 1/0 closed, 0/0 only upper, 1/1 only lower. For status, clock and the
    /// controller rows the choice is overruled: OpenPush is stored with the full range, 1 to 0 or
    /// 1440 to 0.
    /// </summary>
    [Theory]
    [InlineData(true, "status", SensorPushType.ClosePush, 1, 0, SensorPushType.OpenPush)]
    [InlineData(true, "clock", SensorPushType.OnlyLowerPush, 1440, 0, SensorPushType.OpenPush)]
    [InlineData(false, "alarm", SensorPushType.ClosePush, 1, 0, SensorPushType.OpenPush)]
    [InlineData(false, "clickSW", SensorPushType.OnlyUpperPush, 1, 0, SensorPushType.OpenPush)]
    [InlineData(true, "alarm", SensorPushType.OpenPush, 0, 1, SensorPushType.OpenPush)]
    [InlineData(true, "alarm", SensorPushType.ClosePush, 1, 0, SensorPushType.ClosePush)]
    [InlineData(true, "clickSW", SensorPushType.OnlyUpperPush, 0, 0, SensorPushType.OnlyUpperPush)]
    [InlineData(true, "clickSW", SensorPushType.OnlyLowerPush, 1, 1, SensorPushType.OnlyLowerPush)]
    [InlineData(true, "temp", SensorPushType.OpenPush, 30, 5, SensorPushType.OpenPush)]
    [InlineData(true, "temp", SensorPushType.ClosePush, 10000, -10000, SensorPushType.ClosePush)]
    [InlineData(true, "temp", SensorPushType.OnlyUpperPush, 30, -10000, SensorPushType.OnlyUpperPush)]
    [InlineData(true, "temp", SensorPushType.OnlyLowerPush, 10000, 5, SensorPushType.OnlyLowerPush)]
    public void Push_choice_is_kept_in_the_limits(bool isSensor, string type, SensorPushType push, float upper, float lower, SensorPushType stored) =>
        Assert.Equal(new PushLimits(upper, lower, stored), UIHelper.GetUpperAndLower(isSensor, type, 30, 5, push));

    /// <summary>
    /// Crosses the two-state types and one analog type with every enum value, so both encodings
    /// make the round trip for each choice.
    /// </summary>
    public static IEnumerable<object[]> RoundTripRows() =>
        from type in new[] { "alarm", "clickSW", "temp" }
        from push in Enum.GetValues<SensorPushType>()
        select new object[] { type, push };

    [Theory]
    [MemberData(nameof(RoundTripRows))]
    public void Push_choice_reads_back_from_the_stored_limits(string type, SensorPushType push)
    {
        var stored = UIHelper.GetUpperAndLower(true, type, 30, 5, push);
        // disableAlert keeps its default of false, so the key can only come from the stored
        // limits.
        var shown = UIHelper.GetSensorShowMsg(new SensorData { type = type, upper = stored.upper, lower = stored.lower });
        var expectedKey = push switch
        {
            SensorPushType.OpenPush => "openPush",
            SensorPushType.ClosePush => "closePush",
            SensorPushType.OnlyUpperPush => "onlyUpperPush",
            _ => "onlyLowerPush",
        };
        Assert.Equal(expectedKey, shown.msgKey);
    }

    /// <summary>
    /// The pair 5/2 is none of the four two-state codes, so an alarm row gets an empty key and
    /// hides both sides. For temp, disableAlert wins over the limits: 30/5 then reads as closePush.
    /// An open temp row is the one case here that shows its limits without a message.
    /// </summary>
    [Theory]
    // type, upper, lower, disableAlert -> key, showMsg, upper/minutes visible, lower/times visible
    [InlineData("alarm", 0, 0, false, "onlyUpperPush", true, true, false)]
    [InlineData("alarm", 1, 1, false, "onlyLowerPush", true, false, true)]
    [InlineData("clickSW", 0, 1, false, "openPush", true, true, true)]
    [InlineData("clickSW", 1, 0, false, "closePush", true, false, false)]
    [InlineData("alarm", 5, 2, false, "", true, false, false)]
    [InlineData("temp", 10000, -10000, false, "closePush", true, false, false)]
    [InlineData("temp", 10000, 5, false, "onlyLowerPush", true, false, true)]
    [InlineData("temp", 30, -10000, false, "onlyUpperPush", true, true, false)]
    [InlineData("temp", 30, 5, false, "openPush", false, true, true)]
    [InlineData("temp", 30, 5, true, "closePush", true, false, false)]
    public void Sensor_rows_show_a_message_or_their_limits(string type, float upper, float lower, bool disableAlert,
        string key, bool showMsg, bool upperSide, bool lowerSide)
    {
        var shown = UIHelper.GetSensorShowMsg(new SensorData { type = type, upper = upper, lower = lower, disableAlert = disableAlert });
        // Each flag is passed twice because the limit fields and the minutes or times fields of a
        // side appear together.
        Assert.Equal(new SensorShowMsg(key, showMsg, upperSide, lowerSide, upperSide, lowerSide), shown);
    }

    /// <summary>
    /// Types with a fixed range show their message whatever the flag says. For temp the key is the
    /// same either way, and showMsg alone follows disableAlert.
    /// </summary>
    [Theory]
    [InlineData("status", false, "NewControlItem_status", true)]
    [InlineData("clickSW", false, "NewControlItem_clickSW", true)]
    [InlineData("clock", false, "NewControlItem_clock", true)]
    [InlineData("temp", false, "關閉設定限制", false)]
    [InlineData("temp", true, "關閉設定限制", true)]
    public void Controller_rows_show_a_message_or_their_limits(string type, bool disableAlert, string key, bool showMsg) =>
        Assert.Equal((key, showMsg), UIHelper.GetControlShowMsg(new SensorData { type = type, disableAlert = disableAlert }));

    /// <summary>
    /// The limit itself is accepted, and results are padded to two digits but not shortened, so 120
    /// stays "120". A leading space, a decimal point or a number too large for an int is refused
    /// like letters are, without an exception.
    /// </summary>
    [Theory]
    [InlineData("7", 23, "07")]
    [InlineData("07", 23, "07")]
    [InlineData("0", 59, "00")]
    [InlineData("23", 23, "23")]
    [InlineData("59", 59, "59")]
    [InlineData("120", 200, "120")]
    [InlineData("24", 23, "00")]
    [InlineData("-1", 23, "00")]
    [InlineData("", 23, "00")]
    [InlineData(null, 23, "00")]
    [InlineData("1.5", 23, "00")]
    [InlineData("ab", 23, "00")]
    [InlineData(" 7", 23, "00")]
    [InlineData("99999999999", 23, "00")]
    public void CheakInputTime_accepts_whole_numbers_up_to_the_limit(string? text, int limit, string expected)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, UIHelper.CheakInputTime(text, limit));
        // A typed zero and a refused text both return "00", so the log entry is the only thing
        // that tells them apart.
        Assert.Equal(expected == "00" && text != "0", log.Contains("格式輸入錯誤"));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, 0)]
    [InlineData(NetworkReachability.ReachableViaLocalArea, 1)]
    [InlineData(NetworkReachability.ReachableViaCarrier, 2)]
    public void Network_state(NetworkReachability reachability, int expected)
    {
        Assert.Equal(expected, UIHelper.ConnectionStatus(new FakeDevice { Reachability = reachability }));
    }

    [Fact]
    public void Device_identifier_is_the_platforms_and_is_logged()
    {
        using var log = new LogCapture();
        // The identifier comes back unchanged, and the same text is written to the log.
        Assert.Equal("dev-123", UIHelper.GetPhoneID(new FakeDevice { DeviceUniqueIdentifier = "dev-123" }));
        Assert.True(log.Contains("取得ID成功 Mac address: dev-123"));
    }

    [Fact]
    public void Without_device_facts_there_is_no_network_and_the_wiring_fault_is_logged()
    {
        using var log = new LogCapture();
        // 0 is also the answer for an unreachable network, so the logged error is what marks the
        // missing device object.
        Assert.Equal(0, UIHelper.ConnectionStatus(null));
        Assert.NotEmpty(log.Errors);
    }
}
