/*
 * Seeds the store with fast report settings for e1 and e2, changes e1 through the handler and
 * checks the request that follows. The save always carries the whole list, so e2 must appear in it
 * unchanged. The refused case shows what remains in the store.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.TestKit;
using static Varnik.TestKit.ScriptedTransport;

namespace Varnik.Client.Tests.Api;

/// <summary>Hiding one equipment's fast report or restoring its default reaches the server, as the full setting does.</summary>
public sealed class FastReportSaveTests : RequestLayerFixture
{
    public delegate WebAPIRequest Change(WebRequestHandler handler, EquipmentData equipment);

    /// <summary>
    /// Hiding only turns isOpen off and keeps the address 5-5; restoring opens the report and
    /// replaces 5-5 with the default 1-30.
    /// </summary>
    public static TheoryData<Change, string> Changes() => new()
    {
        { (h, e) => h.HideFirstReport(e), """[{"eid":"e1","isOpen":false,"addressList":["5-5"]},{"eid":"e2","isOpen":true,"addressList":["1-1"]}]""" },
        { (h, e) => h.RestoreDefaultFirstReport(e), """[{"eid":"e1","isOpen":true,"addressList":["1-30"]},{"eid":"e2","isOpen":true,"addressList":["1-1"]}]""" },
    };

    /// <summary>
    /// The configuration texts must be set before the defaults are built from them; 1-30 here is
    /// the address a restore is expected to send.
    /// </summary>
    void WithSettings()
    {
        Texts["Config_DefaultModel"] = "0";
        Texts["Config_DefaultDeviceAddress"] = "1";
        Texts["Config_DefaultDeviceAddress1"] = "1-30";
        Store.InitFirstReportDefaultData();
        Store.SetFirstReport(new List<FirstReportOnline>
        {
            new() { eid = "e1", isOpen = true, addressList = { "5-5" } },
            new() { eid = "e2", isOpen = true, addressList = { "1-1" } },
        });
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void One_equipments_change_sends_the_whole_list(Change change, string sent)
    {
        SignIn();
        WithSettings();
        Transport.Respond = _ => Answer(200, "");
        var outcome = Run(change(Handler, new EquipmentData { id = "e1", name = "Pump" }));
        Assert.Equal(1, outcome.DoneCount);
        Assert.EndsWith("v1/user/fast-report", Transport.Sent.Single().Url);
        Assert.Equal(sent, BodyText(Transport.Sent.Single()));
    }

    [Fact]
    public void A_refused_save_is_reported_and_the_change_stays_for_the_next_save()
    {
        SignIn();
        WithSettings();
        Transport.Respond = _ => Answer(500, "");
        var outcome = Run(Handler.HideFirstReport(new EquipmentData { id = "e1" }));
        Assert.Equal("SeverErrorCode_500", outcome.CatchText);
        // The change is made in the store before the answer arrives and is not undone by the 500.
        Assert.False(Store.SearchEIDInServer("e1")!.isOpen);
    }
}
