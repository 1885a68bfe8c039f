using System.Text.Json.Nodes;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UiDriver;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UiDriver;

/// <summary>The driver's commands against the shared app's login screen.</summary>
[Collection(AppCollection.Name)]
public sealed class UiDriverCommandTests : IDisposable
{
    readonly AppFixture m_App;
    readonly UiDriverCommands m_Commands;
    readonly LoginUI m_Login;
    UIManager UI => m_App.App.UIManager;

    public UiDriverCommandTests(AppFixture app)
    {
        m_App = app;
        m_Commands = new UiDriverCommands(app.App, () => { });
        m_Login = UI.LiveComponents.OfType<LoginUI>().Single();
        m_Login.ShowGroup();
        m_App.Step(2);
    }

    public void Dispose()
    {
        var overlay = UI.LoadingOverlay!;
        if (overlay.IsShowing)
        {
            overlay.HideLoadingObject();
            m_App.StepSeconds(1.2f);
        }
        DialogCleanup.CloseAll(m_App);
        m_Login.AccountInput!.Text = "";
        m_App.App.Pointer.Release();
        m_App.Step(2);
    }

    JsonObject Send(string json)
    {
        JsonObject? answer = null;
        m_Commands.Execute((JsonObject)JsonNode.Parse(json)!, a => answer = a);
        m_App.StepUntil(() => answer != null, "an answer to " + json, maxFrames: 30);
        return answer!;
    }

    [Fact]
    public void Type_appends_as_keys_do_and_replace_empties_the_field_first()
    {
        Send("""{"cmd":"type","id":"AccountInput","text":"demo"}""");
        var appended = Send("""{"cmd":"type","id":"AccountInput","text":"1"}""");
        Assert.Equal("demo1", (string?)appended["text"]);

        var replaced = Send("""{"cmd":"type","id":"AccountInput","text":"buyer","replace":true}""");
        Assert.Equal(true, (bool?)replaced["ok"]);
        Assert.Equal("buyer", (string?)replaced["text"]);
        // The screen's change handler heard it, as it hears typed keys.
        Assert.Equal("buyer", m_Login.Account);
    }

    [Fact]
    public void A_click_that_a_mask_or_the_loading_overlay_swallows_says_what_covered_it()
    {
        var box = UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", "over the form")!;
        m_App.Step(2);
        var covered = Send("""{"cmd":"click","id":"OnLogin"}""");
        Assert.Equal(false, (bool?)covered["ok"]);
        Assert.Equal("covered by YesMessage/Panel", (string?)covered["error"]);

        UI.LoadingOverlay!.ShowLoadingObject();
        m_App.Step(2);
        var overlaid = Send("""{"cmd":"click","id":"OnComfirm"}""");
        Assert.StartsWith("covered by LoadingBg", (string?)overlaid["error"]);
        Assert.False(box.IsClosed);

        UI.LoadingOverlay.HideLoadingObject();
        m_App.StepSeconds(1.2f);
        var reached = Send("""{"cmd":"click","id":"OnComfirm"}""");
        Assert.Equal(true, (bool?)reached["ok"]);
        Assert.True(box.IsClosed);
    }

    [Fact]
    public void A_fault_armed_on_a_button_throws_in_its_next_click_only_and_the_app_answers_with_its_notice()
    {
        int clicks = 0;
        var probe = new Myra.Graphics2D.UI.Button { Id = "FaultProbe", Width = 300, Height = 120, HorizontalAlignment = Myra.Graphics2D.UI.HorizontalAlignment.Center, VerticalAlignment = Myra.Graphics2D.UI.VerticalAlignment.Top };
        probe.Click += (_, _) => clicks++;
        m_App.App.Main.UICanveas.Widgets.Add(probe);
        try
        {
            m_App.Step(2);
            Assert.Equal(true, (bool?)Send("""{"cmd":"fault","id":"FaultProbe"}""")["ok"]);
            Send("""{"cmd":"click","id":"FaultProbe"}""");
            m_App.Step(2);
            var notice = UI.FaultNotice;
            Assert.NotNull(notice);
            notice!.OnComfirm();
            m_App.Step(2);

            Send("""{"cmd":"click","id":"FaultProbe"}""");
            m_App.Step(2);
            Assert.Equal(2, clicks);
            Assert.Null(UI.FaultNotice);
        }
        finally
        {
            m_App.App.Main.UICanveas.Widgets.Remove(probe);
        }
    }
}
