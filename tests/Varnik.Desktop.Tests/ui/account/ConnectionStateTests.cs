/*
 * Checks how connection trouble appears on the menu, the status line and the dashboard, using the
 * one app instance the test collection shares. The constructor swaps in services whose
 * ConnectionHealth runs on a clock held by the test, and Dispose puts back the kept services and
 * the layout size. Each test sets a window shape, opens a screen, reports events to the health
 * object and then runs frames, because the widgets are read only after the app has had time to
 * update. Geometry is compared in window pixels through TextExtent.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Realtime;
using Varnik.Desktop.Tests.UI.Equipment;
using Varnik.Desktop.UI.Account;
using Varnik.Desktop.UI.Equipment;
using Varnik.Desktop.UI.Lists;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Account;

/// <summary>
/// What a signed-in user sees of the connections in every window shape: the menu bar in reach under the equipment
/// list, the status line along the top, and the dashboard marking old values and a lost live channel.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class ConnectionStateTests : IDisposable
{
    readonly AppFixture m_App;
    /// <summary>
    /// The services as they were before the constructor's swap, kept so that Dispose can put the
    /// same instance back.
    /// </summary>
    readonly AppServices m_AppServices;
    readonly ConnectionHealth m_Health;
    /// <summary>
    /// The time m_Health reads through its lambda. It stands still until a test assigns it, so
    /// running frames alone does not shorten a countdown.
    /// </summary>
    DateTime m_Now = DateTime.UtcNow;

    public ConnectionStateTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
        m_AppServices = app.App.UIManager.Services;
        m_Health = new ConnectionHealth(() => m_Now);
        // Only Health differs in this copy. It is set before any screen opens, so the screens a
        // test opens find this health object in the services.
        app.App.UIManager.Services = m_AppServices with { Health = m_Health };
    }

    /// <summary>Lays the app out as in a window of this size, frame after frame.</summary>
    void Shape(int width, int height)
    {
        m_App.App.LayoutSize = new Point(width, height);
        m_App.Step(2);
    }

    public void Dispose()
    {
        Clean(m_App);
        m_App.App.UIManager.Services = m_AppServices;
        // Null ends the forced window size, and the frames that follow lay the shared app out
        // without it.
        m_App.App.LayoutSize = null;
        m_App.Step(2);
    }

    /// <summary>
    /// One portrait shape and two landscape ones, as width and height.
    /// </summary>
    public static TheoryData<int, int> Shapes() => new() { { 540, 960 }, { 1280, 720 }, { 1600, 900 } };

    static Rectangle Bounds(Widget w) => TextExtent.Box(w);

    MainMenuUI OpenMenu()
    {
        var screen = m_App.App.UIManager.ChangeUI("MainMenuUI")!;
        m_Menus.Add(screen);
        m_App.Step(2);
        return (MainMenuUI)screen.Component!;
    }

    /// <summary>
    /// Screens opened by OpenMenu and not yet destroyed. The tests empty it in a finally block, so
    /// a failed assertion leaves no menu in the shared app.
    /// </summary>
    readonly List<Varnik.Client.Seams.IScreen> m_Menus = new();

    void CloseMenus()
    {
        foreach (var s in m_Menus) m_App.App.UIManager.DestroyObject(s);
        m_Menus.Clear();
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void With_the_equipment_list_open_the_menus_alerts_button_is_shown_and_a_click_opens_the_alerts(int width, int height)
    {
        Shape(width, height);
        var menu = OpenMenu();
        try
        {
            Feed(Project(), withBoxes: true, Eq("E1", "Chiller CH-1", "green"));
            var list = OpenFed(m_App);
            // The list was opened directly and not through the menu, so the menu has to be told
            // which list is open.
            menu.dialogSelectEquipment = list;
            var alerts = menu.Find("OnEvent")!;
            var listRoot = list.RootPanel!;
            Assert.False(Bounds(listRoot).Intersects(Bounds(alerts)), $"the list {Bounds(listRoot)} covers the alerts button {Bounds(alerts)}");
            Click(m_App, alerts);
            Assert.True(menu.IsRealTimeOpen);
        }
        finally { CloseMenus(); }
    }

    [Fact]
    public void The_status_line_tells_what_failed_since_when_and_its_retry_reaches_the_failed_part()
    {
        Shape(1280, 720);
        var menu = OpenMenu();
        try
        {
            var line = menu.StatusLine!;
            Assert.True(Varnik.Desktop.Toolkit.Widgets.IsShown(line.Root));
            int liveRetries = 0;
            // Counts the calls in place of a real reconnect, so the click on the retry button can
            // be checked by number.
            m_Health.RetryLive = () => liveRetries++;
            m_Health.NoteServiceAnswered();
            m_Health.NoteLiveConnected();
            m_App.StepSeconds(1.1f);
            Assert.Equal(GameLocalData.Language.GetText("StatusLine_Live"), line.LiveText.Text);
            Assert.False(line.RetryButton.Visible);

            // The moment of the loss, kept before the clock moves on: the message must go on
            // showing this time while its countdown falls.
            var down = m_Now;
            m_Health.NoteLiveDown(20);
            m_App.Step(2);
            Assert.Equal(GameLocalData.Language.GetText("StatusLine_LiveRetry", StatusLineText.Clock(down), "20"), Whole(line.LiveText));
            m_Now = m_Now.AddSeconds(5);
            // Moving the clock notifies nobody, so the line needs over a second of frames to catch
            // up. Of the 20 seconds announced, 5 have passed, which leaves 15.
            m_App.StepSeconds(1.1f);
            Assert.Equal(GameLocalData.Language.GetText("StatusLine_LiveRetry", StatusLineText.Clock(down), "15"), Whole(line.LiveText));
            Assert.True(line.RetryButton.Visible);
            Click(m_App, line.RetryButton);
            Assert.Equal(1, liveRetries);

            // A phone-shaped window keeps the countdown: the time it went down moves to the tooltip.
            Shape(540, 960);
            m_App.StepSeconds(1.1f);
            Assert.Equal(GameLocalData.Language.GetText("StatusLine_LiveRetryShort", "15"), line.LiveText.Text);
            Assert.Equal(GameLocalData.Language.GetText("StatusLine_LiveRetry", StatusLineText.Clock(down), "15"), Whole(line.LiveText));

            // The line sits in the top margin, above the screens' headers.
            Assert.True(Bounds(line.Root).Bottom <= Main.SafeTop / m_App.App.Main.GetScreenRate() + 1);
        }
        finally { CloseMenus(); }
    }

    /// <summary>What a label says in full: its tooltip where the text had to be cut.</summary>
    static string Whole(Label label) => label.Tooltip ?? label.Text;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_dashboard_marks_old_values_and_a_lost_live_channel_without_running_into_the_search_button(int width, int height)
    {
        Shape(width, height);
        using var kit = new DashboardKit(m_App);
        // Copies the services current once the kit exists, so whatever they hold stays and only
        // the health is swapped.
        m_App.App.UIManager.Services = m_App.App.UIManager.Services with { Health = m_Health };
        kit.Feed();
        // Ten seconds past the stale limit, counted from the real time and not from m_Now.
        long old = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - (long)m_App.App.Mqtt.StaleAfterSeconds - 10;
        m_Health.NoteLiveConnected();
        var screen = kit.Open();
        var reading = new MQTTEquipmentRT { id = "E1", timestamp = (int)old, onlineState = "green" };
        DashboardKit.Store.MQTTUpdateEquipment(reading);
        screen.OnForm(); // the search button shows beside the time
        m_App.StepSeconds(1.2f);

        // The reading itself reports green, so orange here can only come from its age.
        var orange = SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor("orange"));
        Assert.Equal(orange, screen.EquipmentState!.Color);
        Assert.Equal(orange, screen.lastUpdateTime!.TextColor);
        // Compared through the tooltip where there is one, so the check also holds in a narrow
        // window that cuts the text.
        Assert.Equal(GameLocalData.Language.GetText("EquipmentUI_LastUpdateTimeStale", reading.GetYearHour()), Whole(screen.lastUpdateTime));
        Assert.True(screen.tableControlButton!.Visible);
        Assert.False(TextExtent.Of(screen.lastUpdateTime).Intersects(Bounds(screen.tableControlButton)));
        Assert.False(screen.liveDown!.Visible);
        // The detail view's values and lamps dim: none of them looks current.
        Assert.Equal(EquipmentUI.StaleOpacity, kit.Detail.Root.Opacity);

        // The old reading stays in place while the channel drops and returns, which shows that the
        // two marks work separately.
        m_Health.NoteLiveDown(5);
        m_App.Step(2);
        Assert.True(screen.liveDown.Visible);
        Assert.False(TextExtent.Of((Label)screen.liveDown).Intersects(Bounds(screen.tableControlButton)));
        m_Health.NoteLiveConnected();
        m_App.Step(2);
        Assert.False(screen.liveDown.Visible);

        // A fresh reading: the mark goes and the views are bright again.
        DashboardKit.Store.MQTTUpdateEquipment(new MQTTEquipmentRT { id = "E1", timestamp = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds(), onlineState = "green" });
        // The table is told of the new reading by a direct call, after the store has taken it.
        kit.Tables.OnMQTTNotifiyUpdate("E1");
        m_App.StepSeconds(1.2f);
        Assert.Equal(1f, kit.Detail.Root.Opacity);
        Assert.NotEqual(orange, screen.lastUpdateTime.TextColor);
    }
}
