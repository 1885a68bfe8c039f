using Varnik.Client.Api;
using Varnik.Cloud.Data;
using Varnik.Desktop.Tests.UI.Account;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Lists;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Lists;

/// <summary>A site of more equipment than the service answers in one inquiry, against the stand-in.</summary>
[Collection(AppCollection.Name)]
public sealed class EquipmentListScaleTests : IDisposable
{
    const int Equipment = 450;
    readonly AppFixture m_App;
    readonly ServiceSession m_Service;

    public EquipmentListScaleTests(AppFixture app)
    {
        m_App = app;
        Clean(m_App);
        m_Service = new ServiceSession(app, o => o.SeedEquipment = Equipment);
    }

    public void Dispose()
    {
        Clean(m_App);
        m_Service.Dispose();
    }

    [Fact]
    public void A_site_past_one_inquiry_shows_every_row_and_every_fast_report_value_without_a_refusal()
    {
        var web = m_Service.Web;
        // The seeded equipment are of a default model: each gets a default fast report, and so an inquiry.
        Store.InitFirstReportDefaultData();
        m_Service.SignIn("demo", "demo1234");
        m_Service.Run(web.GetProjectList(), "the project list");
        Store.CurrentProject = Store.ProjectList!.Single(p => p.id == DemoSeeder.ScaleProject);
        var dialog = m_App.App.UIManager.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", MainMenuUI.OnEquipmentListClosed, null, fullScreen: false)!;
        dialog.Init();
        // The pages after the first come in behind the rows, in any order.
        m_Service.StepUntil(() => dialog.scrollRect!.ItemCount == Equipment && Store.EquipmentList!.All(e => Store.GetEquipmentDisplayData(e.id) != null),
            "the list and every value");

        Assert.Null(TopMessage(m_App));
        // Three inquiries of at most a page each, not one the service refuses.
        Assert.Equal(3, m_Service.RequestedUrls.Count(u => u.Contains("equipment/inquiry")));
    }
}
