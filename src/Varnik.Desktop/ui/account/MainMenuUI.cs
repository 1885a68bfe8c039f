using Myra.Graphics2D.UI;
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Seams;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Lists;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Account;

/// <summary>
/// The main menu: the app's permanent menu (projects, equipment, logs, jobs, settings, live alerts with the
/// badge of unseen events) under every later screen until logout. It decides which list dialog is open and
/// turns the choices made in the project and equipment lists into stage changes.
/// </summary>
public class MainMenuUI : UIComponent, IMainMenuScreen, IPaneContent
{
    /// <summary>The menu bar runs along the bottom of the whole window, under every pane.</summary>
    public PaneRole PaneRole => PaneRole.Whole;

    /// <summary>The name every animation of this screen carries; they stop when the screen goes.</summary>
    public const string TweenName = "MainMenuUI";

    public Label? EventCountText;
    public Widget? EventCountObj;
    public int EventCount { get; private set; }

    public Dialog? dialogLog, dialogRealTime, dialogJob, dialogSetting, dialogSelectProject, dialogSelectEquipment;

    DataManager Store => Services.Store;
    UIManager UI => Services.UI;
    IStageMainMenu? MenuStage => Services.Stages.GetStage<IStageMainMenu>();

    /// <summary>A tracked dialog counts as open only until it has been closed.</summary>
    static bool IsOpen(Dialog? d) => d != null && !d.IsClosed;

    public bool IsProjectListOpen => IsOpen(dialogSelectProject);
    public bool IsEquipmentListOpen => IsOpen(dialogSelectEquipment);
    public bool IsRealTimeOpen => IsOpen(dialogRealTime);

    protected override void BindHandlers()
    {
        Bind("OnSelectProject", AfterPasswordChange(OnSelectProject));
        Bind("OnEquipmentList", AfterPasswordChange(OnEquipmentList));
        Bind("OnEquipmentLog", AfterPasswordChange(OnEquipmentLog));
        Bind("OnJob", AfterPasswordChange(OnJob));
        Bind("OnEvent", AfterPasswordChange(OnEvent));
        Bind("OnSetting", AfterPasswordChange(OnSetting));
    }

    /// <summary>True from a login whose account must change its password until the change succeeded.</summary>
    public bool MustChangePassword { get; private set; }

    /// <summary>A menu button does nothing but bring the password change back while that change is owed.</summary>
    Action AfterPasswordChange(Action handler) => () =>
    {
        if (!MustChangePassword)
        {
            handler();
            return;
        }
        Log.Info("帳號需要先變更密碼");
        if (UI.GetDialog("DialogChangePassword") == null) OpenForcedPasswordChange();
    };

    Widget? m_ProjectSelected, m_EquipmentSelected;

    /// <summary>The status line along the top, for as long as the signed-in screens are there.</summary>
    public UI.Widgets.StatusLine? StatusLine { get; private set; }

    /// <summary>The menu button of the list that is open shows the edition's selection picture.</summary>
    public override void Update()
    {
        StatusLine?.Update();
        Mark(m_ProjectSelected, IsProjectListOpen);
        Mark(m_EquipmentSelected, IsEquipmentListOpen);
        ShowHint();
    }

    /// <summary>The hint under the lists' pane: what to choose in the list that stands beside it.</summary>
    public const string SiteHintKey = "MainMenuUI_Hint", EquipmentHintKey = "MainMenuUI_Hint_Equipment";

    public LocalLabel? HintText;

    void ShowHint()
    {
        if (HintText == null) return;
        string key = IsEquipmentListOpen && UI.Panes.SideBySide ? EquipmentHintKey : SiteHintKey;
        if (HintText.LocalStringKey == key) return;
        HintText.LocalStringKey = key;
        Main.RequestRedraw();
    }

    static void Mark(Widget? selected, bool on)
    {
        if (selected == null || selected.Visible == on) return;
        selected.Visible = on;
        Main.RequestRedraw();
    }

    protected override void Awake()
    {
        m_ProjectSelected = Find("ProjectSelected");
        m_EquipmentSelected = Find("EquipmentSelected");
        EventCountText = Find<Label>("EventCountText");
        EventCountObj = Find("EventCountObj");
        HintText = Find<LocalLabel>("HintText");
        ShowEventCount();
        var mqtt = Services.Mqtt;
        var main = Services.Main;
        StatusLine = new UI.Widgets.StatusLine(Services.Health, Store, () => mqtt.StaleAfterSeconds, () => main.ScreenWidth * main.GetScreenRate());
        var web = Services.Web;
        StatusLine.CachedSince = () => web.ShowingLastSeen && !web.IsLoginSuccess() ? web.LastSeen?.ProjectsSavedAt : null;
        Services.Main.ShowStatusLine(StatusLine.Root);
    }

    public void Init()
    {
        if (Store.GetData<string>("accountState") == "normal")
        {
            NormalState();
            return;
        }
        MustChangePassword = true;
        OpenForcedPasswordChange();
    }

    /// <summary>
    /// The account's screens go and the login form comes (a logout, a saved login refused): the live topics are
    /// dropped, the open list slides away, and every other dialog closes, so nothing of the account stays over the form.
    /// </summary>
    public static void LeaveToLoginForm(AppServices services)
    {
        var ui = services.UI;
        services.Mqtt.UnsubscribeAllTopics();
        services.Mqtt.ClearTopic();
        var stage = services.Stages.GetStage<IStageMainMenu>();
        if (stage == null) return;
        stage.LeaveSelectDialog(() =>
        {
            while (ui.GetCurrentDialog() > 0) ui.OpenDialogs[^1].CloseDialog(Dialog.CloseReason.Cancel);
            stage.Logout();
        });
    }

    /// <summary>The login behind the cached screens says the password must change first.</summary>
    public void DemandPasswordChange()
    {
        MustChangePassword = true;
        if (UI.GetDialog("DialogChangePassword") == null) OpenForcedPasswordChange();
    }

    /// <summary>A session opened behind the cached screens: the open lists take the service's answers.</summary>
    public void RefreshFromService()
    {
        if (IsProjectListOpen && dialogSelectProject is DialogSelectProject projects) projects.RefreshQuietly();
        if (IsEquipmentListOpen && dialogSelectEquipment is DialogSelectEquipment equipment) equipment.RefreshQuietly();
    }

    void OpenForcedPasswordChange()
    {
        var change = UI.OpenDialog("DialogChangePassword", (_, reason) =>
        {
            if (reason != Dialog.CloseReason.Okey) return;
            MustChangePassword = false;
            NormalState();
        });
        if (change is IChangePasswordDialog forced) forced.Init(true);
        else Log.Error("DialogChangePassword has no Init(forcibly)");
    }

    void NormalState()
    {
        OnSelectProject();
        Store.InitFirstReportDefaultData();
        Services.BulletinBoard.FirstEnterAPP();
    }

    public void OnSelectProject()
    {
        if (IsProjectListOpen)
        {
            Log.Info("已經開啟了案場清單了");
            return;
        }
        if (IsEquipmentListOpen)
        {
            Log.Info("正要離開設備清單了");
            ILeavingDialog.Leave(dialogSelectEquipment, OnSelectProject);
            return;
        }
        var dialog = UI.OpenDialog<DialogSelectProject>("DialogSelectProject", OnProjectListClosed, this, fullScreen: false);
        dialogSelectProject = dialog;
        dialog?.Init();
    }

    void OnProjectListClosed(Dialog _, Dialog.CloseReason reason)
    {
        if (reason != Dialog.CloseReason.Okey) return;
        var current = Services.Stages.GetCurrentStage();
        if (current is IStageNewEquipment or IStageEquipment) MenuStage?.ChangeSelectEquipment();
        else OnSelectEquipment(false);
    }

    /// <summary>The equipment button: leaves the project list first when it is open.</summary>
    public void OnEquipmentList() => OnSelectEquipment(true);

    public void OnSelectEquipment(bool iNeedFouceLeave)
    {
        if (Store.CurrentProject == null)
        {
            Log.Info("先選擇案場");
            OnSelectProject();
            return;
        }
        if (IsEquipmentListOpen)
        {
            Log.Info("已經開啟了設備清單了");
            return;
        }
        if (IsProjectListOpen && iNeedFouceLeave)
        {
            Log.Info("正要離開案場清單了");
            ((DialogSelectProject)dialogSelectProject!).FouceLeave(() => OnSelectEquipment(false));
            return;
        }
        var dialog = UI.OpenDialog("DialogSelectEquipment", OnEquipmentListClosed, this, fullScreen: false);
        dialogSelectEquipment = dialog;
        if (dialog == null)
        {
            ShowNotYetAvailable();
            return;
        }
        // In a wide window a choice opens beside the list, which stays.
        if (dialog is DialogSelectEquipment list) list.ChosenInPlace = () => EnterChosenEquipment(Services);
        IInitDialog.InitOpened(dialog);
    }

    /// <summary>The store's current equipment opens: its screen is built, or built again for it.</summary>
    public static void EnterChosenEquipment(AppServices services)
    {
        var stage = services.Stages.GetStage<IStageMainMenu>();
        services.Store.EnterEquipmentFromSelectEquipment();
        if (services.Stages.GetCurrentStage() is IStageEquipment) stage?.ChangeLoadEquipment();
        else stage?.ChangeEquipment();
    }

    /// <summary>What the equipment list's close reason means: Okey enters the chosen equipment, Ignore the editor.</summary>
    public static void OnEquipmentListClosed(Dialog list, Dialog.CloseReason reason)
    {
        var services = list.Services;
        var stage = services.Stages.GetStage<IStageMainMenu>();
        switch (reason)
        {
            case Dialog.CloseReason.Ignore:
                stage?.ChangeNewEquipment();
                break;
            case Dialog.CloseReason.Okey:
                EnterChosenEquipment(services);
                break;
        }
    }

    public void OnEquipmentLog()
    {
        if (IsOpen(dialogLog))
        {
            Log.Info("已經開啟 設備日誌Dialog");
            return;
        }
        dialogLog = OpenAndInit("DialogLog");
    }

    public void OnJob() => dialogJob = OpenAndInit("DialogJob");

    public void OnSetting() => dialogSetting = OpenAndInit("DialogSetting");

    public void OnEvent()
    {
        UpdateEventCount(false);
        dialogRealTime = OpenAndInit("DialogRealTime");
    }

    public void OnEnterEvent()
    {
        if (!IsRealTimeOpen) OnEvent();
        // Brought here by a new alarm: the newest ones, not the page after the one on screen.
        else if (dialogRealTime is UI.Realtime.DialogRealTime open) open.ShowNewest();
        else IInitDialog.InitOpened(dialogRealTime);
    }

    Dialog? OpenAndInit(string name)
    {
        var dialog = UI.OpenDialog(name);
        if (dialog == null)
        {
            ShowNotYetAvailable();
            return null;
        }
        IInitDialog.InitOpened(dialog);
        return dialog;
    }

    /// <summary>A menu entry whose screen this build does not have: a clear notice instead of nothing at all.</summary>
    void ShowNotYetAvailable() =>
        UI.ShowMessage(TextLookup.Get("MainMenuUI_Msg_NotAvailable"));

    public void UpdateEventCount(bool add)
    {
        if (add && !IsRealTimeOpen) EventCount++;
        else if (!add) EventCount = 0;
        ShowEventCount();
    }

    void ShowEventCount()
    {
        if (EventCountObj != null) EventCountObj.Visible = EventCount != 0;
        if (EventCountText != null) EventCountText.Text = EventCount < 100 ? EventCount.ToString() : "99+";
        Main.RequestRedraw();
    }

    public void LeaveSelectDialog(Action? callback)
    {
        if (IsProjectListOpen)
        {
            Log.Info("正要離開案場清單了");
            ((DialogSelectProject)dialogSelectProject!).FouceLeave(() => callback?.Invoke());
        }
        else if (IsEquipmentListOpen)
        {
            Log.Info("正要離開設備清單了");
            ILeavingDialog.Leave(dialogSelectEquipment, () => callback?.Invoke());
        }
        else callback?.Invoke();
    }

    public override void OnDestroy()
    {
        AppLoop.Tweens.Cancel(TweenName);
        if (StatusLine == null) return;
        StatusLine.Detach();
        Services.Main.HideStatusLine(StatusLine.Root);
        StatusLine = null;
    }
}
