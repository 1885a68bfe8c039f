/*
 * Checks the way a dashboard report takes from the dialog to the opened file. DownloadPDF offers
 * the display sensors, the confirmed choice becomes one recorded download request, and the test
 * then plays the service by calling Done or Fail. On Done the manager looks at the file itself
 * before it opens it and tells the user where it lies. TableManager and AppLoop hold static state,
 * so both are reset before and after each test.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Seams;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Data;

/// <summary>The dashboard's PDF report: the dialog's choice downloaded into the reports folder, then opened.</summary>
public sealed class TableManagerReportTests : DataManagerFixture
{
    readonly FakeEquipmentCalls m_Calls = new();
    readonly FakeManagerDialogs m_Dialogs = new();
    readonly FakeViewer m_Viewer = new();
    readonly TempFolder m_Folder = new();
    readonly TableManager m_Tables;

    sealed class FakeViewer : IFileViewer
    {
        public readonly List<string> Opened = new();
        /// <summary>
        /// Stands for whether a viewer could be started; the path is recorded either way.
        /// </summary>
        public bool Answer = true;
        public bool OpenFile(string path)
        {
            Opened.Add(path);
            return Answer;
        }
    }

    public TableManagerReportTests()
    {
        AppLoop.Reset();
        TableManager.ResetInstance();
        m_Tables = new TableManager(Store, m_Calls, m_Dialogs, null) { ReportFolder = m_Folder.Path, Viewer = m_Viewer };
        // The <1> is where the path goes. Only these two messages get a text, so the other notices
        // show their bare keys, which the tests compare.
        Texts["DialogDownloadPDF_Msg_Success"] = "saved <1>";
        Texts["DialogDownloadPDF_Msg_SavedAt"] = "no viewer <1>";
        // The name carries a folder step and a space, neither of which may reach the file name.
        Store.CurrentEquipment = new EquipmentData { id = "E1", name = "../Chiller 1" };
        m_Tables.Init();
    }

    public override void Dispose()
    {
        TableManager.ResetInstance();
        AppLoop.Reset();
        m_Folder.Dispose();
        base.Dispose();
    }

    void Display(params SensorData[] sensors) =>
        Store.SetDisplayData(new EquipmentDisplayData { id = "E1", name = "../Chiller 1", sensors = sensors.ToList() });

    /// <summary>Opens the dialog and confirms it with sensor "t", a day report of 23 December 2026.</summary>
    (string SensorId, string Kind, DateTime StartUtc, string Path, Action Done, Action<string> Fail) Confirm()
    {
        Display(new SensorData { id = "t", display = "Supply temp" }, new SensorData { id = "p", display = "Power" });
        m_Tables.DownloadPDF();
        // Insists on exactly one dialog, as the last line does on one request, so a test that
        // confirms twice has to clear both lists in between.
        var (sensors, chosen) = Assert.Single(m_Dialogs.Reports);
        Assert.Equal(new[] { "t", "p" }, sensors.Select(s => s.id));
        chosen(new ReportChoice("t", "day", new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc)));
        return Assert.Single(m_Calls.Reports);
    }

    [Fact]
    public void Without_display_sensors_the_user_is_told_and_no_dialog_opens()
    {
        // The first call finds no display entry at all, the second an entry with an empty sensor
        // list; both give the same notice.
        m_Tables.DownloadPDF();
        Display();
        m_Tables.DownloadPDF();

        Assert.Equal(new[] { "DialogDownloadPDF_Msg_NoSensor", "DialogDownloadPDF_Msg_NoSensor" }, m_Dialogs.Notices.Select(n => n.Message));
        Assert.Empty(m_Dialogs.Reports);
    }

    [Fact]
    public void A_confirmed_day_is_fetched_from_midnight_where_reports_count_days_and_saved_under_a_safe_name()
    {
        var report = Confirm();

        Assert.Equal(("t", "day"), (report.SensorId, report.Kind));
        // Midnight of the 23rd in the service's report zone (UTC+8), not UTC midnight, which would start at 08:00 there.
        Assert.Equal(new DateTime(2026, 12, 22, 16, 0, 0, DateTimeKind.Utc), report.StartUtc);
        Assert.Equal(m_Folder.Path, Path.GetDirectoryName(report.Path));
        // The name uses the sensor's display text, not its id "t", and the day that was chosen,
        // the 23rd, although the UTC start falls on the 22nd.
        Assert.Equal("Chiller_1_Supply_temp_day_20261223.pdf", Path.GetFileName(report.Path));
    }

    [Theory]
    [InlineData(true, "saved ")]
    [InlineData(false, "no viewer ")]
    public void A_saved_report_is_opened_and_its_place_is_told(bool viewerStarts, string notice)
    {
        m_Viewer.Answer = viewerStarts;
        var report = Confirm();
        // The fake call writes nothing, so the test puts the file there before Done, as a real
        // download would.
        File.WriteAllBytes(report.Path, "%PDF-"u8.ToArray());
        report.Done();

        // Opening is attempted in both cases; only the wording of the notice depends on whether a
        // viewer started.
        Assert.Equal(new[] { report.Path }, m_Viewer.Opened);
        Assert.Equal(notice + report.Path, Assert.Single(m_Dialogs.Notices).Message);
    }

    [Fact]
    public void A_report_answered_without_content_is_not_announced_as_downloaded_nor_is_an_older_file_opened()
    {
        var first = Confirm();
        first.Done();                                    // nothing was written
        // Written after the first answer, this file is already in place when the second request
        // starts, so its mere presence cannot count as a download.
        File.WriteAllBytes(first.Path, "%PDF-"u8.ToArray());
        m_Calls.Reports.Clear();
        m_Dialogs.Reports.Clear();
        var again = Confirm();
        again.Done();                                    // the file there is the one from before

        Assert.Empty(m_Viewer.Opened);
        Assert.Equal(new[] { "DialogDownloadPDF_Msg_Empty", "DialogDownloadPDF_Msg_Empty" }, m_Dialogs.Notices.Select(n => n.Message));
    }

    [Fact]
    public void A_failed_download_shows_its_text_and_opens_nothing()
    {
        // The error text is shown to the user unchanged, while the log gets it behind a prefix.
        Confirm().Fail("SeverErrorCode_500");

        Assert.Equal("SeverErrorCode_500", Assert.Single(m_Dialogs.Notices).Message);
        Assert.True(Logged.Contains("更新失敗 : SeverErrorCode_500"));
        Assert.Empty(m_Viewer.Opened);
    }
}
