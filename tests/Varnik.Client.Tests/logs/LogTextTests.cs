/*
 * Checks the texts made from log entries and the dates of a log search. LogDetailText builds the
 * detail view from an entry's tag, value and detail lines, LogRowText makes the short row for a
 * list, and LogSearchDates turns days into search limits and loaded entries back into days. The
 * two text classes set up their own FakeTexts, so expected strings depend on the keys listed
 * there, and dispose of it after each test.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Logs;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Logs;

public class LogTextTests : IDisposable
{
    /// <summary>
    /// Texts with &lt;1&gt; get the value put in its place. Those without it, such as the limits
    /// and the added or removed lines, are followed by a list joined with commas.
    /// </summary>
    readonly FakeTexts m_texts = new(
        ("DialogLogDetail_EquipmentName", "Equipment: <1>"), ("DialogLogDetail_Sensor", "Sensor: <1>"),
        ("DialogLogDetail_ErrorValue", "Value: <1>"), ("DialogLogDetail_Upper", "Upper: "), ("DialogLogDetail_Lower", "Lower: "),
        ("DialogLogDetail_ChangeSensor", "Changed"), ("DialogLogDetail_New", "Added: "), ("DialogLogDetail_Delete", "Removed: "),
        ("DialogLogDetail_Controller", "Controller: <1>"), ("DialogLogDetail_WhoSetting", "Set by:"),
        ("DialogLogDetail_Account", "Account: <1>"), ("DialogLogDetail_Name", "Name: <1>"), ("DialogLogDetail_Email", "Email: <1>"));

    public void Dispose() => m_texts.Dispose();

    static LogData Entry(string tag, string value, params string[] detail) =>
        new() { tag = tag, equipName = "AHU-1", contnet = "Supply temp", value = value, detail = detail.ToList() };

    [Fact]
    public void An_alarm_lists_its_sensor_value_and_every_limit_line()
    {
        // The two upper limits share one line, with the spaces around 35 trimmed. The line without
        // a colon and the Unit line leave no trace.
        var text = LogDetailText.Build(Entry("alarm", "38", "{{upper}}:30", "{{upper}}: 35 ", "{{lower}}:5", "no colon here", "Unit:°C"));
        Assert.Equal("Equipment: AHU-1\nSensor: Supply temp\nValue: 38\nUpper: 30, 35\nLower: 5", text);
    }

    [Fact]
    public void A_setting_change_lists_added_and_removed_lines_only_when_there_are_some()
    {
        // The removed line stands between the two added ones in the input, yet all additions are
        // gathered first.
        Assert.Equal("Equipment: AHU-1\nChanged\nAdded: Flow, Fan\nRemoved: Pump",
            LogDetailText.Build(Entry("setting", "change", "{{new}}:Flow", "{{del}}:Pump", "{{new}}:Fan")));
        Assert.Equal("Equipment: AHU-1\nChanged\nRemoved: Pump", LogDetailText.Build(Entry("setting", "change", "{{del}}:Pump")));
        // An edit that says who made it names them after what changed.
        Assert.Equal("Equipment: AHU-1\nChanged\nAdded: Flow\nSet by:\nAccount: demo\nName: Demo User",
            LogDetailText.Build(Entry("setting", "change", "{{account}}:demo", "{{new}}:Flow", "{{name}}:Demo User")));
    }

    [Fact]
    public void A_controller_setting_names_who_set_it_in_the_order_of_its_lines()
    {
        // A value of 21 instead of "change" selects the controller form, where the entry's content
        // names the controller. The unknown {{other}} line is left out.
        var text = LogDetailText.Build(Entry("setting", "21", "{{name}}:Amy Lin", "{{account}}:amy", "{{email}}:amy@example.com", "{{other}}:x"));
        Assert.Equal("Equipment: AHU-1\nController: Supply temp\nSet by:\nName: Amy Lin\nAccount: amy\nEmail: amy@example.com", text);
    }

    /// <summary>
    /// Even a limit line, which an alarm would show, is ignored for these tags.
    /// </summary>
    [Theory]
    [InlineData("job")]
    [InlineData("remote")]
    public void Jobs_and_remote_operations_show_only_the_equipment(string tag) =>
        Assert.Equal("Equipment: AHU-1", LogDetailText.Build(Entry(tag, "x", "{{upper}}:1")));

    /// <summary>
    /// "time: 10:30" has its second colon after the 10, so the value is " 10", trimmed to "10", and
    /// the 30 is lost. A leading colon gives an empty name, not null.
    /// </summary>
    [Theory]
    [InlineData("{{upper}}:30", "{{upper}}", "30")]
    [InlineData("time: 10:30", "time", "10")]
    [InlineData(":x", "", "x")]
    public void A_detail_line_splits_at_its_first_colon_and_its_value_ends_at_the_next(string line, string name, string value) =>
        Assert.Equal((name, value), LogDetailText.Split(line));

    [Fact]
    public void A_detail_line_without_a_colon_is_no_line() => Assert.Null(LogDetailText.Split("plain"));
}

public class LogRowTextTests : IDisposable
{
    /// <summary>
    /// Some keys are left out on purpose of the cases below: there is no item text for "repair" and
    /// no change text under the DialogEquipmentLog_ prefix.
    /// </summary>
    readonly FakeTexts m_texts = new(
        ("DialogLog_ServerTag_job", "Job"), ("DialogLog_ServerTag_pending", "Open"), ("DialogLog_Item_maintain", "Scheduled"),
        ("DialogLog_ServerTag_setting", "Setting"), ("DialogLog_ServerTag_change", "Changed"), ("DialogLog_Item_change", "Equipment settings"),
        ("DialogEquipmentLog_Item_change", "This equipment's settings"));

    public void Dispose() => m_texts.Dispose();

    /// <summary>
    /// A job looks up both texts and falls back to its raw content, as with "repair". Alarms and
    /// alerts show content and value as they came. A setting shows an item text instead of its
    /// content "Fan", and a missing value text shows as its key. An unknown tag is treated as a
    /// setting.
    /// </summary>
    [Theory]
    [InlineData("job", "maintain", "pending", "DialogLog_", "Scheduled", "Open", LogTag.Job)]
    [InlineData("job", "repair", "pending", "DialogLog_", "repair", "Open", LogTag.Job)]
    [InlineData("alarm", "Fan", "38", "DialogLog_", "Fan", "38", LogTag.Alarm)]
    [InlineData("alert", "Fan", "38", "DialogLog_", "Fan", "38", LogTag.Alert)]
    [InlineData("setting", "Fan", "change", "DialogLog_", "Equipment settings", "Changed", LogTag.Setting)]
    [InlineData("setting", "Fan", "change", "DialogEquipmentLog_", "This equipment's settings", "DialogEquipmentLog_ServerTag_change", LogTag.Setting)]
    [InlineData("something new", "Fan", "change", "DialogLog_", "Equipment settings", "Changed", LogTag.Setting)]
    public void A_row_shows_by_its_tag(string tag, string content, string value, string prefix, string sensor, string shown, LogTag colour)
    {
        var row = LogRowText.Of(new LogData { tag = tag, contnet = content, value = value, timestamp = 1_700_000_000 }, prefix);
        Assert.Equal(sensor, row.Sensor);
        Assert.Equal(shown, row.Value);
        Assert.Equal(colour, row.Colour);
        Assert.Equal(UnixTime.ToLocalText(1_700_000_000), row.Time);
    }
}

public class LogSearchDatesTests
{
    [Fact]
    public void One_day_searched_runs_from_its_first_to_its_last_local_second_sent_in_utc()
    {
        // A search for one day uses the same date for both ends, so the end must reach 23:59:59 or
        // the day's entries would fall outside it.
        var start = LogSearchDates.DayStart("2024-03-01")!.Value;
        var end = LogSearchDates.DayEnd("2024-03-01")!.Value;
        Assert.Equal(new DateTime(2024, 3, 1, 0, 0, 0), start);
        Assert.Equal(new DateTime(2024, 3, 1, 23, 59, 59), end);
        // The Z in the format is a plain letter and converts nothing, so the time must be turned
        // into UTC first. Expected texts are computed from the local zone and hold on any machine.
        Assert.Equal(start.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ"), LogSearchDates.Wire(start));
        Assert.Equal(end.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ"), LogSearchDates.Wire(end));
        // Text that is not a date in the expected form gives null instead of an exception.
        Assert.Null(LogSearchDates.DayStart("1 March"));
    }

    [Fact]
    public void After_further_pages_the_start_day_is_the_last_entry_loaded()
    {
        long day = 86400, now = new DateTimeOffset(2024, 6, 30, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        // Newest first: a first page of three days and a second page of two older days.
        var loaded = new[] { 0, 1, 2, 10, 20 }.Select(d => new LogData { timestamp = (int)(now - d * day) }).ToList();
        // The entries lie 0, 1, 2, 10 and 20 days back, so the range must start 20 days back, not
        // at the 2 days where the first page ended.
        var shown = LogSearchDates.Shown(loaded)!.Value;
        Assert.Equal(LogSearchDates.Day(UnixTime.ToLocal(now - 20 * day)), shown.Start);
        Assert.Equal(LogSearchDates.Day(UnixTime.ToLocal(now)), shown.End);
        Assert.Null(LogSearchDates.Shown(new List<LogData>()));
    }
}
