/*
 * Checks that GetPDF replaces a report file only after a full answer, for both ways a transport
 * can deliver the body. The first class answers with the body in memory, so the request layer
 * writes the file itself; the second writes to the BodyFile named by the exchange, as a streaming
 * transport does. Both work in a temp folder of their own and list it afterwards, so a leftover
 * temp file fails the test.
 */
using System.Text;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

/// <summary>Only a full report replaces the report file; anything else leaves the last good one.</summary>
public sealed class ReportFileTests : RequestLayerFixture
{
    /// <summary>
    /// A new GUID gives each test its own folder, which makes the directory listings below exact.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "varnik-report-" + Guid.NewGuid().ToString("N"));
    string ReportPath => Path.Combine(m_dir, "report.pdf");

    public ReportFileTests()
    {
        SignIn();
        Directory.CreateDirectory(m_dir);
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    ChainOutcome Download(int status, string body)
    {
        Transport.Respond = _ => Answer(status, body);
        return Run(Handler.GetPDF("S1", "day", DateTime.UtcNow.Date, ReportPath));
    }

    [Fact]
    public void A_full_answer_is_written_through_a_temp_file()
    {
        Assert.Equal(1, Download(200, "%PDF-1.7 first").DoneCount);

        Assert.Equal("%PDF-1.7 first", File.ReadAllText(ReportPath));
        // The report is the only file left, so the temp file was moved into place and not copied.
        Assert.Equal(new[] { ReportPath }, Directory.GetFiles(m_dir));
    }

    /// <summary>
    /// A 204 and an empty 200 leave CatchText null yet still write nothing. A 500 fails with the
    /// general server text, while a 404 gets the text particular to reports, with the code at its
    /// end.
    /// </summary>
    [Theory]
    [InlineData(204, "", null)]
    [InlineData(200, "", null)]
    [InlineData(500, "Internal error page", "SeverErrorCode_500")]
    [InlineData(404, "unknown sensor", "other:下載報表錯誤 : 404")]
    public void Anything_but_a_full_answer_keeps_the_last_good_report(int status, string body, string? failure)
    {
        // Puts a good report in place first, so that there is something a bad answer could
        // overwrite.
        Download(200, "%PDF-1.7 good");

        var outcome = Download(status, body);

        Assert.Equal(failure, outcome.CatchText);
        Assert.Equal("%PDF-1.7 good", File.ReadAllText(ReportPath, Encoding.UTF8));
        Assert.Equal(new[] { ReportPath }, Directory.GetFiles(m_dir));
    }

    [Fact]
    public void Two_reports_asked_for_together_each_go_to_their_own_file()
    {
        Transport.Respond = _ => null; // held until released
        string first = Path.Combine(m_dir, "first.pdf"), second = Path.Combine(m_dir, "second.pdf");
        int done = 0;
        Handler.GetPDF("S1", "day", DateTime.UtcNow.Date, first).Done(() => done++).Query();
        Handler.GetPDF("S2", "day", DateTime.UtcNow.Date, second).Done(() => done++).Query();
        // Gives both requests a few frames to reach the transport, since Release needs them to be
        // waiting there.
        Frames(3);

        // The first answer arrives after the second report was asked for.
        Transport.Release("v1/sensor/S1/report", Answer(200, "%PDF first"));
        Transport.Release("v1/sensor/S2/report", Answer(200, "%PDF second"));
        Frames(30);

        Assert.Equal(2, done);
        // If the target path were kept in one place for both calls, the second call would have
        // replaced it and the first answer would end up in second.pdf.
        Assert.Equal("%PDF first", File.ReadAllText(first));
        Assert.Equal("%PDF second", File.ReadAllText(second));
    }
}

/// <summary>A report the transport streams to its file: the request layer asks for the file and puts it in place.</summary>
public sealed class StreamedReportFileTests : RequestLayerFixture
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "varnik-report-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The tests never create the "reports" folder, so a report that arrives here also shows that
    /// the folder is made on demand.
    /// </summary>
    string ReportPath => Path.Combine(m_dir, "reports", "report.pdf");

    public StreamedReportFileTests()
    {
        SignIn();
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>Writes the body to the file the exchange names, as the real transport does for a success.</summary>
    ChainOutcome Download(int status, string body)
    {
        Transport.Respond = exchange =>
        {
            // Checked inside the transport because the request layer must name the file before the
            // answer comes, not afterwards.
            Assert.NotNull(exchange.BodyFile);
            File.WriteAllText(exchange.BodyFile!, body);
            // Bytes is left unset because the body went to the file. The bodies used are ASCII, so
            // the string length equals the byte count.
            return new Varnik.Client.Seams.HttpExchangeResult { Completed = true, StatusCode = status, FileBytes = body.Length };
        };
        return Run(Handler.GetPDF("S1", "day", DateTime.UtcNow.Date, ReportPath));
    }

    [Fact]
    public void A_streamed_report_replaces_the_last_one_only_when_it_arrived_in_full()
    {
        Assert.Equal(1, Download(200, "%PDF-1.7 first").DoneCount);
        Assert.Equal("%PDF-1.7 first", File.ReadAllText(ReportPath));

        // A 200 that streamed zero bytes is not a full report: the old content stays, and the
        // empty file the transport wrote must be gone from the folder.
        Download(200, "");
        Assert.Equal("%PDF-1.7 first", File.ReadAllText(ReportPath));
        Assert.Equal(new[] { ReportPath }, Directory.GetFiles(Path.GetDirectoryName(ReportPath)!));
    }
}
