/*
 * Checks that ReportKindTable.Load finds the report kinds even when their count is unreadable, and
 * that KindAt answers null off the list.
 */
using Varnik.Client.Data;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Data;

public sealed class ReportKindTableTests : IDisposable
{
    /// <summary>
    /// Numbered from 0. Each value is a kind and also the key of its display name: "day" leads to
    /// "Daily report".
    /// </summary>
    readonly FakeTexts m_Texts = new(
        ("DialogDownloadPDF_TypeCount0", "day"), ("DialogDownloadPDF_TypeCount1", "week"), ("day", "Daily report"), ("week", "Weekly report"));
    readonly LogCapture m_Log = new();

    public void Dispose()
    {
        m_Texts.Dispose();
        m_Log.Dispose();
    }

    [Fact]
    public void A_bad_count_is_logged_the_kinds_there_are_read_and_a_position_off_the_list_names_no_kind()
    {
        // With "3x" as the count, the entries themselves decide: 0 and 1 exist, so there are two
        // kinds.
        m_Texts["DialogDownloadPDF_TypeCount"] = "3x";
        var table = ReportKindTable.Load();

        Assert.Equal(new[] { "day", "week" }, table.Kinds);
        Assert.Equal(new[] { "Daily report", "Weekly report" }, table.Names);
        Assert.Contains(m_Log.Errors, e => e.Contains("DialogDownloadPDF_TypeCount"));
        Assert.Equal(new string?[] { "day", "week", null, null, null }, new int?[] { 0, 1, 2, -1, null }.Select(table.KindAt));
    }
}
