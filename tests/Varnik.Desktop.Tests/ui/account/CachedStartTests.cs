using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Lists;

namespace Varnik.Desktop.Tests.UI.Account;

/// <summary>
/// A start with a saved login and its account's last-seen cache, against the stand-in service: the menu and
/// the project list come from the cache in the frame the login screen starts, the login runs behind without
/// the overlay, and what it answers decides what follows (a session, a refusal, no service at all).
/// </summary>
[Collection(AppCollection.Name)]
public sealed class CachedStartTests : IDisposable
{
    readonly AppFixture m_App;
    readonly MainMenuSession m_Session;
    readonly CachedStart? m_AppStart;
    CachedStart? m_Start;

    public CachedStartTests(AppFixture app)
    {
        m_App = app;
        m_Session = new MainMenuSession(app);
        m_AppStart = UI.Services.CachedStart;
        Web.LastSeen = new LastSeenAnswers(new LastSeenCache(new MemoryFile(), GameLocalData.Protection));
        Web.Health = UI.Services.Health;
    }

    public void Dispose()
    {
        m_Start?.Stop();
        try { m_Session.Dispose(); }
        finally { UI.Services.CachedStart = m_AppStart; }
    }

    UIManager UI => m_App.App.UIManager;
    Varnik.Client.Api.WebRequestHandler Web => UI.Services.Web;
    MessageUI? Top => UI.OpenDialogs.LastOrDefault() as MessageUI;

    sealed class MemoryFile : ICacheFile
    {
        string? m_Text;
        public string? Read() => m_Text;
        public void Write(string text) => m_Text = text;
        public void Delete() => m_Text = null;
    }

    /// <summary>Signs in once, opens the first project's equipment list, and leaves as a quit would: the cache keeps it all.</summary>
    ProjectData SeeOneProjectThenQuit()
    {
        var list = m_Session.SignInToProjectList();
        var project = m_Session.Store.ProjectList!.First(p => p.equipmentCount > 0);
        list.OnEnterItem(project);
        m_Session.StepUntil(() => EquipmentList is { } d && d.equipmentDataList.Count > 0 && !UI.LoadingOverlay!.IsShowing, "the equipment list");
        m_Session.CloseAllDialogs();
        // The next start: no session, nothing in the store, only the saved login and the cache.
        GameLocalData.ClearLoginData();
        UI.Services.Stages.GetStage<Varnik.Client.Core.Stages.IStageMainMenu>()!.Logout();
        m_Session.Step(2);
        m_Session.Store.ClearAllForLogout();
        m_Session.Store.SetData("serverToken", null);
        // The login screen that opened checks the version under the overlay: it ends before the next launch.
        m_Session.StepUntil(() => !UI.LoadingOverlay!.IsShowing, "the login screen's version check");
        DialogCleanup.CloseAll(m_App);
        m_Session.Step(2);
        return project;
    }

    DialogSelectEquipment? EquipmentList => UI.GetDialog<DialogSelectEquipment>("DialogSelectEquipment");

    /// <summary>Starts the login screen as a launch does and runs the one frame its initialisation takes.</summary>
    void Launch()
    {
        // A launch has its own, unused start from the cache.
        m_Start = new CachedStart(UI.Services);
        UI.Services.CachedStart = m_Start;
        m_Session.Stages.ChangeStageTo<Varnik.Client.Core.Stages.IStageLogin>();
        m_Session.Step(2);
    }

    List<string> ShownProjectNames() =>
        m_Session.ProjectList?.Rows.Where(r => r.Row.Visible && r.projectData != null).Select(r => r.projectData!.name).ToList() ?? new();

    [Fact]
    public void A_saved_login_shows_the_cached_projects_at_once_and_the_session_opens_behind_them_without_the_overlay()
    {
        SeeOneProjectThenQuit();
        LoginData.SaveLoginData("demo", "demo1234", autoLogin: true);
        int before = m_Session.RequestedUrls.Count;

        Launch();
        // The menu and the list are there before the login could have been answered.
        Assert.NotNull(m_Session.Menu);
        Assert.NotEmpty(ShownProjectNames());
        Assert.True(Web.ShowingLastSeen);

        bool overlaySeen = false;
        m_Session.StepUntil(() =>
        {
            overlaySeen |= UI.LoadingOverlay!.IsShowing;
            return Web.IsLoginSuccess() && m_Session.RequestedUrls.Skip(before).Any(u => u.Contains("v2/project"));
        }, "the session and the refreshed list");
        m_Session.Step(3);
        Assert.False(overlaySeen);
        Assert.False(Web.ShowingLastSeen);
        Assert.NotEmpty(ShownProjectNames());
        Assert.Null(Top);
    }

    [Fact]
    public void A_saved_login_the_service_refuses_behind_the_cached_menu_leads_to_the_form_and_is_not_tried_again()
    {
        SeeOneProjectThenQuit();
        LoginData.SaveLoginData("demo", "no-longer-the-password", autoLogin: true);

        Launch();
        Assert.NotNull(m_Session.Menu);
        m_Session.StepUntil(() => Top is YesMessage, "the refusal");
        Assert.Equal(GameLocalData.Language.GetText("LoginError_TitleLoginFailed"), Top!.Title?.Text);

        Top.OnComfirm();
        m_Session.StepUntil(() => m_Session.Menu == null && UI.LiveComponents.OfType<LoginUI>().Any(), "the way out of the menu");
        var login = UI.LiveComponents.OfType<LoginUI>().Single();
        m_Session.StepUntil(() => Varnik.Desktop.Toolkit.Widgets.IsShown(login.AccountInput!), "the form");
        Assert.Null(Top);
        Assert.False(Web.SavedLoginIsAutomatic);
        Assert.Empty(ShownProjectNames());
    }

    [Fact]
    public void Without_the_service_the_cached_lists_stay_read_only_and_the_login_is_tried_again_with_growing_waits()
    {
        var project = SeeOneProjectThenQuit();
        LoginData.SaveLoginData("demo", "demo1234", autoLogin: true);
        m_Session.StopService();

        Launch();
        Assert.NotEmpty(ShownProjectNames());
        m_Session.StepUntil(() => !m_Start!.IsSigningIn, "the failed login");
        m_Session.Step(2);
        Assert.Equal(ServiceHealth.Unreachable, UI.Services.Health.Service);
        Assert.Null(Top);
        var status = m_Session.Menu!.StatusLine!;
        status.Refresh();
        string FullText(Myra.Graphics2D.UI.Label label) => label.Tooltip ?? label.Text;
        Assert.Equal(StatusLineText.Service(UI.Services.Health).Text, FullText(status.ServiceText));
        Assert.StartsWith(TextLookup.Get("StatusLine_DataCached", "").Split(',')[0], FullText(status.DataText));

        // Attempts follow after 1 s, then 2 s more (frame time, not the wall clock).
        int Logins() => m_Session.RequestedUrls.Count(u => u.Contains("v1/app"));
        int first = Logins();
        m_Session.StepSeconds(0.5f);
        Assert.Equal(first, Logins());
        m_Session.StepSeconds(0.6f);
        m_Session.StepUntil(() => Logins() == first + 1, "the second attempt");
        m_Session.StepUntil(() => !m_Start!.IsSigningIn, "its failure");
        m_Session.StepSeconds(1.5f);
        Assert.Equal(first + 1, Logins());
        m_Session.StepSeconds(0.6f);
        m_Session.StepUntil(() => Logins() == first + 2, "the third attempt");
        m_Session.StepUntil(() => !m_Start!.IsSigningIn, "its failure");

        // The project opened last time shows its equipment and values from the cache.
        m_Session.ProjectList!.OnEnterItem(project);
        m_Session.StepUntil(() => EquipmentList is { } d && d.equipmentDataList.Count > 0, "the cached equipment list");
        Assert.False(UI.LoadingOverlay!.IsShowing);
        Assert.NotEmpty(m_Session.Store.equipmentDisplay);

        // A change says it needs the connection.
        string? failure = null;
        Web.UpdateProjectName(project.id, "x").Catch((_, text) => failure = text).Query();
        Assert.Equal(TextLookup.Get("Offline_Msg_NeedsConnection"), failure);
    }
}
