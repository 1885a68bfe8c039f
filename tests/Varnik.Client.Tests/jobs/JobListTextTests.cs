/*
 * Checks the texts and numbers of the job list: JobElapsed words a waiting time, JobSummary turns
 * two counts into totals and a share, and JobTagTable reads the job types from the text table.
 * None of them is handed its texts; FakeTexts supplies them from the side, so each class disposes
 * it after the test. The tag table is a chain of texts: AllJobTagKey gives the count, the numbered
 * keys give the types, and each type is itself the key of its name.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Jobs;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Jobs;

public class JobListTextTests : IDisposable
{
    readonly FakeTexts m_texts = new(
        ("DialogJob_Day", "<1>d"), ("DialogJob_Hour", "<1>h"), ("DialogJob_Min", "<1>m"), ("DialogJob_Sec", "<1>s"),
        ("DialogJob_JobList_JobCount", "all <1>"), ("DialogJob_JobList_JobFix", "open <1>"),
        ("DialogJob_JobLog_CompleteCount", "done <1>"), ("DialogJob_JobLog_CompletePercent", "<1>%"));

    public void Dispose() => m_texts.Dispose();

    /// <summary>
    /// Below a day two units are shown and the smaller rest is cut: 86399 s is 23 h 59 min 59 s and
    /// reads "23h59m". From one day on only days remain, so 3 days and 5 s read "3d".
    /// </summary>
    [Theory]
    [InlineData(0, "0s")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m0s")]
    [InlineData(3599, "59m59s")]
    [InlineData(3600, "1h0m")]
    [InlineData(86399, "23h59m")]
    [InlineData(86400, "1d")]
    [InlineData(3 * 86400 + 5, "3d")]
    public void Waiting_time_reads_in_its_largest_units(long seconds, string shown) =>
        Assert.Equal(shown, JobElapsed.Text(seconds));

    [Fact]
    public void Waiting_time_counts_from_the_fetch_whether_or_not_the_row_was_on_screen()
    {
        var job = new JobData { passSecond = 3590 };
        // Fetched at 100 s on the frame clock; the row was scrolled away and comes back at 112.7 s.
        Assert.Equal(3590, JobElapsed.Seconds(job, 100, 100));
        // 3590 + (112.7 - 100) = 3602.7, cut to whole seconds.
        Assert.Equal(3602, JobElapsed.Seconds(job, 100, 112.7));
        Assert.Equal("1h0m", JobElapsed.Text(JobElapsed.Seconds(job, 100, 112.7)));
        // The record itself is left as the service sent it, so a rebind does not count twice.
        Assert.Equal(3590, job.passSecond);
    }

    /// <summary>
    /// With no jobs at all the share must be 0 and not the result of dividing by zero. Two of three
    /// is 66.67 percent, which the text cuts to 66 while the ratio keeps its fraction.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0%", 0f)]
    [InlineData(2, 1, "33%", 1 / 3f)]
    [InlineData(1, 2, "66%", 2 / 3f)]
    [InlineData(0, 5, "100%", 1f)]
    public void Summary_gives_totals_and_the_share_done_cut_toward_zero(int pending, int complete, string percent, float ratio)
    {
        var summary = JobSummary.Of(pending, complete);
        Assert.Equal("all " + (pending + complete), summary.All);
        Assert.Equal("open " + pending, summary.Open);
        Assert.Equal("done " + complete, summary.Done);
        Assert.Equal(percent, summary.Percent);
        Assert.Equal(ratio, summary.Ratio, 5);
    }
}

public class JobTagTableTests : IDisposable
{
    /// <summary>
    /// The count under AllJobTagKey is left out here; each test sets the one it needs.
    /// </summary>
    readonly FakeTexts m_texts = new(
        ("AllJobTagKey0", "maintain"), ("AllJobTagKey1", "preRepair"), ("AllJobTagKey2", "repair"),
        ("maintain", "Maintenance"), ("preRepair", "Preventive"), ("repair", "Repair"));
    readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_texts.Dispose();
        m_log.Dispose();
    }

    [Fact]
    public void Tags_come_from_the_table_in_its_order_with_the_repair_tag_for_alarms()
    {
        m_texts["AllJobTagKey"] = "3";
        var table = JobTagTable.Load();
        Assert.Equal(new[] { "maintain", "preRepair", "repair" }, table.TypeKeys);
        // Two lookups lead to a name: AllJobTagKey0 gives "maintain", and "maintain" gives
        // "Maintenance".
        Assert.Equal(new[] { "Maintenance", "Preventive", "Repair" }, table.Names);
        // The zero-based place of "repair" in the list.
        Assert.Equal(2, table.AlarmIndex);
    }

    [Theory]
    [InlineData("three")]
    [InlineData("-1")]
    [InlineData("2147483647")]
    [InlineData("")]
    public void A_count_that_is_no_small_number_is_logged_and_the_entries_there_are_read(string count)
    {
        // With an unusable count the entries are read until one is missing, here three. 2147483647
        // parses as a number but must not be taken as an amount to loop over or reserve.
        m_texts["AllJobTagKey"] = count;
        var table = JobTagTable.Load();
        Assert.Equal(new[] { "maintain", "preRepair", "repair" }, table.TypeKeys);
        Assert.Contains(m_log.Errors, e => e.Contains("AllJobTagKey"));
    }

    [Fact]
    public void A_count_past_the_entries_stops_at_the_last_one_and_a_short_table_has_no_alarm_tag()
    {
        m_texts["AllJobTagKey"] = "2";
        // A count of 2 ends the list before "repair", and without that type there is no index to
        // give for alarms.
        Assert.Null(JobTagTable.Load().AlarmIndex);
        m_texts["AllJobTagKey"] = "5";
        // Entries 3 and 4 do not exist, so reading ends after the third and no empty tags are
        // added.
        Assert.Equal(3, JobTagTable.Load().TypeKeys.Count);
    }
}
