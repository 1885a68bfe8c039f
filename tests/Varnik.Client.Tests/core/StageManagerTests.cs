/*
 * Steps a StageManager by hand, one frame at a time, and checks which stage is current and what
 * its screens were told to do. Frames raises the counter, advances Time and calls Update; the fake
 * host reads the same counter and records loads, inits and destroys as strings in m_Host.Events,
 * several ending in "@" and the frame. Stage changes wait for the next Update, so tests call
 * Frames(1) between asking for a change and checking it. StartAndLogIn takes the manager as far as
 * the main menu. The manager's static instance and Time are process-wide, so they are reset around
 * the tests.
 */
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.Client.Seams;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Core;

public sealed class StageManagerTests : IDisposable
{
    readonly FakeScreenHost m_Host = new();
    readonly StageManager m_Stages;
    int m_Frame;

    public StageManagerTests()
    {
        StageManager.ResetInstance();
        Time.Reset();
        // A delegate and not a number, so that each event is stamped with the frame in which it
        // happens.
        m_Host.Frame = () => m_Frame;
        m_Stages = new StageManager(m_Host, Varnik.Client.Data.DataManager.GetInstance());
    }

    public void Dispose() => StageManager.ResetInstance();

    /// <summary>
    /// The counter rises before Update, so the first Update after Start runs as frame 1 and its
    /// events carry that number.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            m_Frame++;
            Time.Advance(1 / 60f);
            m_Stages.Update();
        }
    }

    /// <summary>
    /// Eleven frames bring the loading stage to the login stage, which must be current before
    /// LoginSuccess is called. The twelfth carries out the change to the main menu that
    /// LoginSuccess asked for.
    /// </summary>
    void StartAndLogIn()
    {
        m_Stages.Start();
        Frames(11);
        m_Stages.GetStage<IStageLogin>()!.LoginSuccess();
        Frames(1);
    }

    [Fact]
    public void From_start_the_login_screen_initialises_in_the_eleventh_frame()
    {
        m_Stages.Start();
        Assert.IsType<IStageLoading>(m_Stages.GetCurrentStage());
        var loading = (IStageLoading)m_Stages.GetCurrentStage()!;

        // Frame number at which each state became current, in order.
        var entered = new List<(string State, int Frame)>();
        // States are sampled after each frame and compared by reference, so one entry is added
        // when the current state changes, not one for each frame it lasts. Frames without a
        // current state add nothing.
        IState? last = null;
        for (int i = 0; i < 12; i++)
        {
            Frames(1);
            var current = loading.States.GetCurrent();
            if (current != last && current != null) entered.Add((current.GetType().Name, m_Frame));
            last = current;
        }

        // Each state stays for two frames: entered in 1, 3, 5, 7 and 9, which puts the change to
        // the login in frame 11. A state taking a frame more or less would shift all later
        // numbers, and the 11 frames in StartAndLogIn with them.
        Assert.Equal(new[]
        {
            ("InitState", 1), ("WaitAndChangeState", 3), ("LogoEffectState", 5), ("WaitAndChangeState", 7), ("LoadAssetBundleStaet", 9),
        }, entered);
        Assert.Contains("hide loading@11", m_Host.Events);
        Assert.Contains("load LoginUI@11", m_Host.Events);
        Assert.Contains("LoginUI.Init@11", m_Host.Events);
        Assert.IsType<IStageLogin>(m_Stages.GetCurrentStage());
    }

    [Fact]
    public void Every_stage_is_registered_once_under_its_class_name()
    {
        using var log = new LogCapture();
        // The usual factories plus a second IStageLogin: the duplicate must give a warning, not an
        // exception, and the name must still lead to a login stage.
        var doubled = StageManager.StageFactories.Append(() => new IStageLogin());
        m_Stages.Start(doubled);
        foreach (var name in new[] { "IStageLoading", "IStageLogin", "IStageMainMenu", "IStageDashboard", "IStageEquipment", "IStageLoadEquipment", "IStageNewEquipment" })
            Assert.Equal(name, m_Stages.GetStage(name)?.GetType().Name);
        Assert.True(log.Has(LogLevel.Warning, "IStageLogin 已經存在！"));
        Assert.Null(m_Stages.GetStage("Nope"));
    }

    [Fact]
    public void Without_a_root_stage_nothing_is_entered()
    {
        using var log = new LogCapture();
        // Has to be cleared before Start, which enters the root stage. The three frames show that
        // later updates don't enter one either.
        m_Stages.rootStage = null;
        m_Stages.Start();
        Frames(3);
        Assert.Null(m_Stages.GetCurrentStage());
        Assert.True(log.Has(LogLevel.Warning, "沒有指定Root Stage"));
    }

    /// <summary>
    /// A change is only a request until the next Update, and a second request replaces the first.
    /// The main menu is therefore still current after both calls, and the equipment screen is never
    /// initialised on the way.
    /// </summary>
    [Fact]
    public void Only_the_last_of_two_changes_in_a_frame_takes_effect_at_the_start_of_the_next()
    {
        StartAndLogIn();
        var main = m_Stages.GetStage<IStageMainMenu>()!;
        main.ChangeEquipment();
        main.ChangeNewEquipment();
        Assert.IsType<IStageMainMenu>(m_Stages.GetCurrentStage());
        Frames(1);
        Assert.IsType<IStageNewEquipment>(m_Stages.GetCurrentStage());
        Assert.DoesNotContain("EquipmentUI.Init", m_Host.Events);
    }

    [Fact]
    public void Changing_to_the_current_stage_rebuilds_its_screen()
    {
        StartAndLogIn();
        m_Stages.GetStage<IStageMainMenu>()!.ChangeEquipment();
        Frames(1);
        // Drops the events of the first entry, so that the exact list below holds the second one
        // alone: leave, destroy, load and init, in this order and with destroy and load in the
        // same frame.
        m_Host.Events.Clear();
        m_Stages.GetStage<IStageMainMenu>()!.ChangeEquipment();
        Frames(1);
        Assert.Equal(new[] { "EquipmentUI.OnLeave", $"destroy EquipmentUI@{m_Frame}", $"load EquipmentUI@{m_Frame}", "EquipmentUI.Init" }, m_Host.Events);
    }

    /// <summary>
    /// The load stage lasts a single frame. It destroys the old screen in the frame it is entered
    /// and asks for the equipment stage, which loads the new screen in the next: if the destroy is
    /// stamped 14, the load is stamped 15.
    /// </summary>
    [Fact]
    public void Another_equipment_rebuilds_the_dashboard_one_frame_later_through_the_load_stage()
    {
        StartAndLogIn();
        var main = m_Stages.GetStage<IStageMainMenu>()!;
        main.ChangeEquipment();
        Frames(1);
        m_Host.Events.Clear();
        main.ChangeLoadEquipment();
        Frames(1);
        Assert.IsType<IStageLoadEquipment>(m_Stages.GetCurrentStage());
        Frames(1);
        Assert.IsType<IStageEquipment>(m_Stages.GetCurrentStage());
        Assert.Contains($"destroy EquipmentUI@{m_Frame - 1}", m_Host.Events);
        Assert.Contains($"load EquipmentUI@{m_Frame}", m_Host.Events);
    }

    [Fact]
    public void An_unregistered_stage_is_logged_and_the_current_stage_stays()
    {
        using var log = new LogCapture();
        // Only the loading stage is registered here, so the change to the login finds no target.
        m_Stages.Start(new Func<IStage>[] { () => new IStageLoading() });
        m_Stages.ChangeStageTo<IStageLogin>();
        Frames(1);
        Assert.True(log.Has(LogLevel.Error, "Staget : IStageLogin not exist!"));
        Assert.IsType<IStageLoading>(m_Stages.GetCurrentStage());
    }

    /// <summary>
    /// Start is called directly, not through StartAndLogIn, because the first two calls must come
    /// while the stage exists but its screen has not been loaded.
    /// </summary>
    [Fact]
    public void Main_menu_operations_reach_its_screen_and_do_nothing_before_the_first_login()
    {
        m_Stages.Start();
        var main = m_Stages.GetStage<IStageMainMenu>()!;
        main.OnEnterEvent();
        main.UpdateEventCount();
        Assert.DoesNotContain("OnEnterEvent", m_Host.Events);
        Assert.Equal(0, m_Host.MainMenu.EventCount);

        Frames(11);
        m_Stages.GetStage<IStageLogin>()!.LoginSuccess();
        Frames(1);
        Assert.Contains("MainMenuUI.Init", m_Host.Events);
        main.UpdateEventCount();
        main.OnEnterEvent();
        Assert.Equal(1, m_Host.MainMenu.EventCount);
        Assert.Contains("OnEnterEvent", m_Host.Events);

        // Another project chosen from the equipment screen: its equipment is current no more.
        var store = m_Stages.Store;
        // The selection is cleared within ChangeSelectEquipment itself, before any frame runs,
        // while the dashboard becomes current one frame later.
        store.CurrentEquipment = new Varnik.Client.Api.APIResult.EquipmentData { id = "E1" };
        main.ChangeSelectEquipment();
        Assert.False(store.CurrentEquipment != null);
        Frames(1);
        Assert.IsType<IStageDashboard>(m_Stages.GetCurrentStage());
        Assert.Contains("OnSelectEquipment(False)", m_Host.Events);
    }

    /// <summary>
    /// Records that logout reached the notification dialog, which is looked up among the host's
    /// dialogs by name.
    /// </summary>
    sealed class Holder : INotificationHolder
    {
        public bool Cleared;
        public void ClearNotifications() => Cleared = true;
    }

    [Fact]
    public void Logout_clears_notifications_destroys_the_menu_and_a_new_login_builds_it_again()
    {
        StartAndLogIn();
        var holder = new Holder();
        m_Host.Dialogs["DialogNotification"] = holder;
        m_Stages.GetStage<IStageMainMenu>()!.Logout();
        Frames(1);
        Assert.True(holder.Cleared);
        Assert.IsType<IStageLogin>(m_Stages.GetCurrentStage());
        Assert.Contains(m_Host.Events, e => e.StartsWith("destroy MainMenuUI"));

        // Without this the Init event of the first login would satisfy the last check, even if the
        // menu were not built again.
        m_Host.Events.Clear();
        m_Stages.GetStage<IStageLogin>()!.LoginSuccess();
        Frames(1);
        Assert.Contains("MainMenuUI.Init", m_Host.Events);
    }

    /// <summary>
    /// Counts back presses. Its class name serves as the root stage below, since stages are
    /// registered under their class names.
    /// </summary>
    sealed class BackProbe : IStage
    {
        public int Backs;
        public override void OnBack() => Backs++;
    }

    /// <summary>
    /// Start enters the root stage at once and Back is passed on directly, so no frame has to run.
    /// No dialog is put into the host, which leaves the stage to receive the key.
    /// </summary>
    [Fact]
    public void The_back_key_without_dialogs_reaches_the_current_stage()
    {
        var probe = new BackProbe();
        m_Stages.rootStage = nameof(BackProbe);
        m_Stages.Start(new Func<IStage>[] { () => probe });
        m_Stages.Back();
        Assert.Equal(1, probe.Backs);
    }

    /// <summary>
    /// Data created through one stage is found from another, by type or by the type's short name.
    /// For List&lt;string&gt; that name is "List`1", which has the number of type arguments but not
    /// string itself. With false a missing entry gives null, with true it is created.
    /// </summary>
    [Fact]
    public void Game_data_is_shared_and_found_by_class_or_key()
    {
        m_Stages.Start();
        var login = m_Stages.GetStage<IStageLogin>()!;
        var equipment = m_Stages.GetStage<IStageEquipment>()!;
        var list = login.CreateData<List<string>>(null, "")!;
        list.Add("x");
        Assert.Same(list, equipment.GetData<List<string>>(false));
        Assert.Same(list, equipment.GetData<List<string>>("List`1"));
        Assert.Null(equipment.GetData<Stack<int>>(false));
        Assert.NotNull(equipment.GetData<Stack<int>>(true));
    }
}
