/*
 * Checks how exchanges move the connection health attached to the handler. A call or a probe
 * without an answer makes the service Unreachable, an answer with a status, even 500 or 404, makes
 * it Reachable, and a download from another host leaves it Unknown.
 */
using Varnik.Client.Realtime;
using Varnik.Client.Seams;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

/// <summary>Each exchange with the service tells the connection health whether the service answered.</summary>
public sealed class ServiceHealthTests : RequestLayerFixture
{
    readonly ConnectionHealth m_Health = new();

    /// <summary>
    /// Runs after the fixture's constructor, which has built the handler. A test that calls
    /// CreateHandler again gets a handler without this health and must attach it anew.
    /// </summary>
    public ServiceHealthTests() => Handler.Health = m_Health;

    [Fact]
    public void No_answer_makes_the_service_unreachable_and_any_status_reachable_again()
    {
        SignIn();
        Transport.Respond = _ => HttpExchangeResult.NoAnswer("Connection refused");
        var failed = Run(Handler.GetFirstReport());
        Assert.Equal(1, failed.CatchCount);
        Assert.Equal(ServiceHealth.Unreachable, m_Health.Service);
        Assert.Equal("Connection refused", m_Health.ServiceFailure);

        // A refusal with a status is an answer: the service is there, whatever it thought of the call.
        Transport.Respond = _ => Answer(500, "");
        Run(Handler.GetFirstReport());
        Assert.Equal(ServiceHealth.Reachable, m_Health.Service);
    }

    [Fact]
    public void A_spreadsheet_elsewhere_says_nothing_about_the_service()
    {
        Transport.Respond = _ => HttpExchangeResult.NoAnswer("Name not resolved");
        Run(Handler.DownloadGoogleCSV("https://sheets.elsewhere.test/d/1/edit?usp=sharing", "Sheet1"));
        Assert.Equal(ServiceHealth.Unknown, m_Health.Service);
    }

    [Fact]
    public void The_probe_asks_the_service_base_without_the_overlay_and_notes_the_answer()
    {
        Transport.Respond = _ => HttpExchangeResult.NoAnswer("Connection refused");
        Handler.ProbeService();
        // A probe returns no chain for Run to follow, so the frames are stepped by hand.
        Frames(3);
        Assert.Equal(ServiceHealth.Unreachable, m_Health.Service);
        Assert.False(Overlay.Visible);
        Assert.Equal("http://api.test/", Assert.Single(Transport.Sent).Url);

        Transport.Respond = _ => Answer(404, "");
        Handler.ProbeService();
        Frames(3);
        Assert.Equal(ServiceHealth.Reachable, m_Health.Service);
    }
}
