using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;

namespace Varnik.Desktop.Tests.UI.Account;

/// <summary>
/// The login screen's own automatic path against the stand-in service: a saved login goes straight to the
/// menu without the form; one the service refuses says why and leaves the form to type in.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class SavedLoginTests : IDisposable
{
    readonly AppFixture m_App;
    readonly MainMenuSession m_Session;

    public SavedLoginTests(AppFixture app)
    {
        m_App = app;
        m_Session = new MainMenuSession(app);
    }

    public void Dispose() => m_Session.Dispose();

    UIManager UI => m_App.App.UIManager;
    LoginUI Login => UI.LiveComponents.OfType<LoginUI>().Single();

    /// <summary>The login screen starts afresh, as after a start or a logout: it runs its own version check and automatic login.</summary>
    void StartLoginScreen()
    {
        m_Session.Stages.ChangeStageTo<Varnik.Client.Core.Stages.IStageLogin>();
        m_Session.Step(2);
    }
    MessageUI? Top => UI.OpenDialogs.LastOrDefault() as MessageUI;

    [Fact]
    public void A_saved_login_signs_in_by_itself_and_the_menu_follows_without_the_form()
    {
        Assert.Null(m_Session.Menu);
        LoginData.SaveLoginData("demo", "demo1234", autoLogin: true);

        StartLoginScreen();
        m_Session.StepUntil(() => m_Session.Menu != null, "the main menu");

        Assert.Contains(m_Session.RequestedUrls, u => u.Contains("v3/login"));
        Assert.Null(Top);
        Assert.True(UI.Services.Web.IsLoginSuccess());
    }

    [Fact]
    public void A_login_answered_with_a_networks_sign_in_page_says_so_and_opens_no_session()
    {
        LoginData.SaveLoginData("demo", "demo1234", autoLogin: true);
        m_Session.Admin("admin/break?path=v3/login&kind=html&count=1");

        StartLoginScreen();
        m_Session.StepUntil(() => Top is YesMessage, "the failure");
        Assert.Equal(GameLocalData.Language.GetText("LoginError_TitleLoginFailed"), Top!.Title?.Text);
        Assert.Equal(TextLookup.Get(Varnik.Client.Api.WebAPIRequest.UnreadableAnswerKey), Top.Message);
        Assert.Null(m_Session.Menu);
        Assert.False(UI.Services.Web.IsLoginSuccess());
        Top.OnComfirm();
    }

    [Fact]
    public void A_saved_login_the_service_refuses_says_why_and_then_shows_the_form()
    {
        LoginData.SaveLoginData("demo", "no-longer-the-password", autoLogin: true);

        StartLoginScreen();
        var login = Login;
        m_Session.StepUntil(() => Top is YesMessage, "the refusal");
        Assert.Contains(m_Session.RequestedUrls, u => u.Contains("v3/login"));
        Assert.Equal(GameLocalData.Language.GetText("LoginError_TitleLoginFailed"), Top!.Title?.Text);
        Assert.False(string.IsNullOrEmpty(Top.MessageText?.Text));
        Assert.Null(m_Session.Menu);

        Top.OnComfirm();
        m_Session.StepSeconds(1.5f); // the logo fades for a second
        Assert.True(Varnik.Desktop.Toolkit.Widgets.IsShown(login.AccountInput!));
        Assert.Null(m_Session.Menu);
        Assert.False(UI.Services.Web.IsLoginSuccess());
    }
}
