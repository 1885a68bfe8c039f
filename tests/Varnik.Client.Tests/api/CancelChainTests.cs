using Varnik.Client.Api;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

/// <summary>A chain the user gives up: its exchange is abandoned and nothing of it runs any more.</summary>
public sealed class CancelChainTests : RequestLayerFixture
{
    // Every exchange waits until the test answers it.
    public CancelChainTests() => Transport.Respond = _ => null;

    [Theory]
    [InlineData(1)] // given up during the first exchange
    [InlineData(2)] // given up during the exchange a step started
    public void A_cancelled_chain_lets_go_of_the_overlay_at_once_stops_its_exchange_and_runs_no_step_or_callback(int cancelDuring)
    {
        var ran = new List<string>();
        var chain = Handler.NewRequest("first", WebTpye.GET, withSession: false)
            .Then((_, _) =>
            {
                ran.Add("step 1");
                return Handler.NewRequest("second", WebTpye.GET, withSession: false);
            })
            .Then((_, _) =>
            {
                ran.Add("step 2");
                return null;
            })
            .Done(() => ran.Add("done"))
            .Catch((_, text) => ran.Add("catch " + text));
        chain.Query();
        Frames(2);
        if (cancelDuring == 2)
        {
            Transport.Release("first", Answer(200));
            Frames(2);
        }
        Assert.True(Handler.IsLoading);

        chain.Cancel();
        Assert.False(Handler.IsLoading);
        Frames(2);
        Assert.True(Transport.Tokens[^1].IsCancellationRequested);

        // An answer that arrives after all changes nothing.
        Transport.Release(cancelDuring == 1 ? "first" : "second", Answer(200));
        Frames(20);
        Assert.Equal(cancelDuring == 1 ? new string[0] : new[] { "step 1" }, ran);
        Assert.False(Overlay.Visible);
        Assert.True(chain.IsCancelled);
    }
}
