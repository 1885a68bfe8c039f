using Varnik.Client.Seams;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Core.Stages;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Charts;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// The screen of one open equipment: project and equipment names, the state lamp, the last live update and the
/// tabs whose views open as dialogs beneath the header. The history search bar is opened with it and chooses
/// what the table manager loads; every table-manager notice (a page load or a live reading) refreshes the lamp
/// and the time, and each view refreshes itself through its own registration.
/// </summary>
public sealed class EquipmentUI : UIComponent, IEquipmentScreen, IPaneContent
{
    /// <summary>In a wide window with the equipment list open, the dashboard fills the pane beside it.</summary>
    public PaneRole PaneRole => PaneRole.Detail;

    public enum TagType { None = 0, Detail = 1, Form = 2, Chart = 3, Log = 4, Job = 5 }

    public readonly List<EquipmentTag> EquipmentTagList = new();
    public Image? EquipmentState;
    public readonly TextPro ProjectName = new() { Id = "ProjectName", TextStyleName = "default" };
    public readonly TextPro EquipmentName = new() { Id = "EquipmentName", TextStyleName = "title" };
    public FittedLabel? lastUpdateTime;
    /// <summary>Shown while the live channel is down, under the last update.</summary>
    public Widget? liveDown;
    double m_NextAgeCheck;
    public Widget? tableControlButton;
    public Dialog? CurrentDialog;
    public DialogTableControl? m_DialogTableControl;
    public Dialog? m_DialogEquipmentDetail, m_DialogEquipmentForm, m_DialogEquipmentChart, m_DialogEquipmentLog;
    public bool IsFirstEnter = true;
    public TagType CurrentTagType = TagType.None;

    DataManager Store => Services.Store;
    TableManager Tables => Services.Tables;
    UIManager UI => Services.UI;

    protected override void BindHandlers()
    {
        Bind("OnChangeDashboard", OnChangeDashboard);
        Bind("OnEquipmentSetting", OnEquipmentSetting);
        Bind("tableControlButton", OnOpenTableControl);
        Bind("OnDetail", OnDetail);
        Bind("OnForm", OnForm);
        Bind("OnChart", OnChart);
        Bind("OnLog", OnLog);
    }

    protected override void Awake()
    {
        EquipmentState = Find<Image>("EquipmentState");
        if (EquipmentState != null) EquipmentState.Renderable = LampPicture.Region;
        lastUpdateTime = Find<FittedLabel>("lastUpdateTime");
        liveDown = Find("liveDown");
        if (liveDown is Label downText) downText.TextColor = StaleColor;
        tableControlButton = Find("tableControlButton");
        Place(ProjectName, "ProjectNameArea");
        Place(EquipmentName, "EquipmentNameArea");
        foreach (var (handler, prefix, type) in new[]
        {
            ("OnDetail", "Detail", TagType.Detail), ("OnForm", "Form", TagType.Form),
            ("OnChart", "Chart", TagType.Chart), ("OnLog", "Log", TagType.Log),
        })
        {
            if (Find(handler) is { } button) EquipmentTagList.Add(new EquipmentTag(button, Find(prefix + "Show"), Find(prefix + "Hide"), type));
        }
    }

    /// <summary>
    /// Without a panel of that name the text stays out of the layout, but the object exists, so
    /// Init can still write to it.
    /// </summary>
    void Place(TextPro text, string areaId)
    {
        text.HorizontalAlignment = HorizontalAlignment.Stretch;
        text.VerticalAlignment = VerticalAlignment.Stretch;
        (Find(areaId) as Panel)?.Widgets.Add(text);
    }

    public void Init()
    {
        SetTabsVisible(false);
        var project = Store.CurrentProject;
        var equipment = Store.CurrentEquipment;
        ProjectName.SetTweenID("EquipmentUI_Project_" + project?.id);
        ProjectName.StartRun(project?.name, true);
        EquipmentName.SetTweenID("EquipmentUI_Equipment_" + equipment?.id);
        EquipmentName.StartRun(equipment?.name, true);
        ShowState();

        Tables.Init();
        Tables.AddBroadcastTarget(OnTableManagerNotifiy);
        m_States = new UI.Lists.EquipmentStateFollower(Services.Web, Store);
        // A new state redraws the lamp and the open view as a reading would.
        m_States.StatesChanged += () => Tables.OnMQTTNotifiyUpdate(Store.CurrentEquipment?.id ?? "");

        m_DialogTableControl = UI.OpenDialog<DialogTableControl>("DialogTableControl", null, this, fullScreen: false);
        if (m_DialogTableControl == null) return;
        m_DialogTableControl.Init();
        if (Store.EnterEquipmentFrom == EnterEquipmentFrom.RealTime) m_DialogTableControl.OnSearchRealTimeData();
        else m_DialogTableControl.OnSearchDefaulData();
    }

    void SetTabsVisible(bool visible)
    {
        foreach (var tag in EquipmentTagList) tag.Button.Visible = visible;
        Main.RequestRedraw();
    }

    UI.Lists.EquipmentStateFollower? m_States;

    public void OnTableManagerNotifiy(TableDownloadStatus status)
    {
        // A failure returns to the equipment list and stops here, so it neither uses up the
        // first-enter flag nor touches tabs and lamp.
        if (status == TableDownloadStatus.Fail)
        {
            Log.Info("設備一開始資料下載失敗");
            OnChangeDashboard();
            return;
        }
        if (IsFirstEnter)
        {
            // Cleared before a tab opens, so a notice raised while the view is being opened cannot
            // open the starting tab a second time.
            IsFirstEnter = false;
            SetTabsVisible(true);
            if (Store.EnterEquipmentFrom == EnterEquipmentFrom.RealTime) OnChart();
            else OnDetail();
        }
        ShowState();
    }

    /// <summary>Values grow old and the live channel drops without any notice: look now and then, as the list does.</summary>
    public override void Update()
    {
        // The state comes from the service's list, asked for now and then: a stopped pump sends no reading to say so.
        if (!IsFirstEnter) m_States?.Step(Store.CurrentProject?.id, Time.TimeSinceStart);
        bool down = Services.Health.IsLiveDown;
        if (liveDown != null && liveDown.Visible != down)
        {
            liveDown.Visible = down;
            Main.RequestRedraw();
        }
        if (Time.TimeSinceStart < m_NextAgeCheck) return;
        m_NextAgeCheck = Time.TimeSinceStart + 1;
        ShowState(ageCheck: true);
    }

    /// <summary>How strongly the views show values that have grown old: dimmed, so no lamp looks current.</summary>
    public const float StaleOpacity = 0.5f;

    /// <summary>The tab views dim while the values they show are old, and come back with the next reading.</summary>
    void DimViews(bool stale)
    {
        float opacity = stale ? StaleOpacity : 1f;
        foreach (var view in new[] { m_DialogEquipmentDetail, m_DialogEquipmentForm, m_DialogEquipmentChart, m_DialogEquipmentLog })
        {
            if (view is not { IsClosed: false } || view.Root.Opacity == opacity) continue;
            view.Root.Opacity = opacity;
            Main.RequestRedraw();
        }
    }

    /// <summary>The time the last-update line shows, kept between notices: an age check only looks at the age.</summary>
    string? m_ShownTime;

    /// <summary>Old values are told in the orange of an unanswered equipment, as on the equipment list.</summary>
    static readonly Color StaleColor = ToColor(UIHelper.GetEquipmentStatusColor("orange"));

    /// <summary>True when the open equipment's latest values are older than three publish intervals.</summary>
    public bool IsStale
    {
        get
        {
            var equipment = Store.CurrentEquipment;
            return equipment != null
                && Store.IsValueStale(equipment.id, Services.Mqtt.StaleAfterSeconds, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        }
    }

    /// <summary>
    /// The lamp takes the equipment's state colour, or orange while its values are old (no green for values that
    /// may no longer hold); the time says when its values last came, "---" while offline, marked when old.
    /// </summary>
    void ShowState(bool ageCheck = false)
    {
        var display = Store.GetEquipmentDisplayData();
        string state = display?.onlineState ?? "";
        if (string.IsNullOrEmpty(state)) state = Store.CurrentEquipment?.onlineState ?? "";
        bool offline = Store.GetEquipmentStatus(state) == DataManager.EquipmentStatus.offline;
        bool stale = !offline && IsStale;
        DimViews(stale);
        var colour = stale ? StaleColor : ToColor(UIHelper.GetEquipmentStatusColor(state));
        // Every reading comes here: the lamp and the time ask for their own places, not for the whole window.
        if (EquipmentState != null && EquipmentState.Color != colour)
        {
            EquipmentState.Color = colour;
            Main.RequestRedraw(EquipmentState);
        }
        string time;
        if (offline) time = "---";
        else if (!string.IsNullOrEmpty(display?.mqttTime)) time = display!.mqttTime;
        // Without a live time the line shows when the data came (now, at a notice), not a clock ticking on.
        else if (ageCheck && m_ShownTime != null && m_ShownTime != "---") time = m_ShownTime;
        else time = DateTime.Now.ToString("yyyy/MM/dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        m_ShownTime = time;
        if (lastUpdateTime == null) return;
        // The time keeps clear of the search button beside it, the mark of old values kept.
        var textColour = stale ? StaleColor : Theme.TextDim;
        bool changed = LastUpdateText.Show(lastUpdateTime, time, stale);
        if (changed || lastUpdateTime.TextColor != textColour)
        {
            // The label spans its column, alone in its row: its own place covers the change.
            lastUpdateTime.TextColor = textColour;
            Main.RequestRedraw(lastUpdateTime);
        }
    }

    // ---- tabs

    public void OnDetail() => ChangeTag(TagType.Detail);
    public void OnForm() => ChangeTag(TagType.Form);
    public void OnChart() => ChangeTag(TagType.Chart);
    public void OnLog() => ChangeTag(TagType.Log);

    /// <summary>
    /// Switches tabs in a fixed order: hide the old view, mark the new tab, then show its kept view
    /// or open one. Going Detail, Chart, Detail opens two views in all; the last step only calls
    /// OnShow on the first one, provided it was not closed meanwhile.
    /// </summary>
    void ChangeTag(TagType tag)
    {
        // Set before the early return, so a tap on the current tab also puts the button right. The
        // detail tab goes without it.
        if (tableControlButton != null) tableControlButton.Visible = tag != TagType.Detail;
        if (tag == CurrentTagType) return;
        // CurrentDialog is still the old view here, or null on the first switch, which CallView
        // accepts.
        CallView(CurrentDialog, "OnHide");
        m_DialogTableControl?.SetButton(tag);
        CurrentTagType = tag;
        foreach (var t in EquipmentTagList) t.OnControl(t.GetTagType() == tag);
        Main.RequestRedraw();

        var existing = View(tag);
        // A closed view counts as none: a new one is opened below and takes its place in the
        // field.
        if (existing is { IsClosed: false })
        {
            CurrentDialog = existing;
            CallView(existing, "OnShow");
            return;
        }
        // ChangeTag is reached only through the four tab handlers, so the default arm stands for
        // Log.
        string name = tag switch
        {
            TagType.Detail => "DialogEquipmentDetail",
            TagType.Form => "DialogEquipmentForm",
            TagType.Chart => "DialogEquipmentChart",
            _ => "DialogEquipmentLog",
        };
        var view = UI.OpenDialog(name, null, this, fullScreen: false);
        if (view == null)
        {
            // The view is not in this build yet: say so rather than leave an empty tab.
            CurrentDialog = null;
            UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", TextLookup.Get("DialogSelectEquipment_Msg_NotReady"));
            return;
        }
        // The view is stored before it is initialised, so code running during its Init already
        // finds it as the current one. A kept view skips this Init and gets OnShow instead.
        SetView(tag, view);
        CurrentDialog = view;
        IInitDialog.InitOpened(view);
    }

    /// <summary>
    /// None and Job have no view of their own here and give null.
    /// </summary>
    Dialog? View(TagType tag) => tag switch
    {
        TagType.Detail => m_DialogEquipmentDetail,
        TagType.Form => m_DialogEquipmentForm,
        TagType.Chart => m_DialogEquipmentChart,
        TagType.Log => m_DialogEquipmentLog,
        _ => null,
    };

    void SetView(TagType tag, Dialog view)
    {
        switch (tag)
        {
            case TagType.Detail: m_DialogEquipmentDetail = view; break;
            case TagType.Form: m_DialogEquipmentForm = view; break;
            case TagType.Chart: m_DialogEquipmentChart = view; break;
            case TagType.Log: m_DialogEquipmentLog = view; break;
        }
    }

    /// <summary>
    /// Ignores a null or closed view, so callers need not check first. For "Leave" the order of the
    /// cases counts: an IEquipmentView goes through its own Leave, where an EquipmentTabView also
    /// stops its table notices, and any other dialog is simply closed as cancelled.
    /// </summary>
    static void CallView(Dialog? view, string operation)
    {
        if (view == null || view.IsClosed) return;
        switch (operation)
        {
            case "OnHide": view.OnHide(); break;
            case "OnShow": view.OnShow(); break;
            case "Leave" when view is IEquipmentView tab: tab.Leave(); break;
            case "Leave": view.CloseDialog(Dialog.CloseReason.Cancel); break;
        }
    }

    public void OnOpenTableControl()
    {
        // An open log view has its own search panel and takes the tap; on the other tabs the
        // shared search bar opens.
        if (CurrentTagType == TagType.Log && m_DialogEquipmentLog is IEquipmentLogView { } log && !m_DialogEquipmentLog.IsClosed)
        {
            log.OnShowSearchRoot();
            return;
        }
        if (m_DialogTableControl == null || m_DialogTableControl.IsClosed) return;
        m_DialogTableControl.OnShowRoot();
    }

    // ---- operation menu

    public void OnEquipmentSetting()
    {
        // The callback runs when the menu closes, not when an entry is tapped. Only an Okey close
        // acts, on the type the menu kept; a back press closes with Cancel and leads to nothing,
        // and so does the type None.
        var menu = UI.OpenDialog("DialogEquipmentOperate", (d, reason) =>
        {
            if (reason != Dialog.CloseReason.Okey) return;
            if (d is not IEquipmentOperateMenu done) return;
            switch (done.GetOperateType())
            {
                case EquipmentOperateType.Job: OnJob(); break;
                case EquipmentOperateType.Pdf: OnDownloadPDF(); break;
                case EquipmentOperateType.Edit: OnEdit(); break;
                case EquipmentOperateType.Copy: OnCopy(); break;
                case EquipmentOperateType.Delete: OnDelete(); break;
            }
        });
        if (menu is not IEquipmentOperateMenu operate)
        {
            // Not in this build yet: say so rather than open nothing.
            menu?.CloseDialog(Dialog.CloseReason.Cancel);
            NotReady();
            return;
        }
        // Entries the role may not use are hidden before the sheet starts to slide in.
        operate.Init();
        operate.MoveUP();
    }

    void NotReady() => UI.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", TextLookup.Get("DialogSelectEquipment_Msg_NotReady"));

    public void OnJob()
    {
        var equipment = Store.CurrentEquipment;
        var job = UI.OpenDialog("DialogEquipmentJob", null, this);
        if (job is IEquipmentJobDialog start) start.Init(equipment?.id ?? "");
        else
        {
            job?.CloseDialog(Dialog.CloseReason.Cancel);
            NotReady();
        }
    }

    public void OnDownloadPDF() => Tables.DownloadPDF();
    /// <summary>
    /// Edit and copy take the same road through the table manager and differ only in the entry
    /// target.
    /// </summary>
    public void OnEdit() => Tables.EditEquipment(EntryTarget.Edit);
    public void OnCopy() => Tables.EditEquipment(EntryTarget.Copy);
    public void OnDelete() => Tables.DeleteEquipment();

    /// <summary>Back to the equipment list of the project.</summary>
    public void OnChangeDashboard() => Services.Stages.GetStage<IStageMainMenu>()?.ChangeSelectEquipment();

    /// <summary>
    /// Undoes what Init and ChangeTag set up. The registration ends before the bar and the views
    /// are closed, so no notice reaches this screen while they go; the removal matches because
    /// delegates of the same method on the same object are equal. Views already closed, or never
    /// opened, are skipped.
    /// </summary>
    public void OnLeave()
    {
        Tables.Leave();
        Tables.RemoveBroadcastTarget(OnTableManagerNotifiy);
        if (m_DialogTableControl is { IsClosed: false } bar) bar.Leave();
        foreach (var view in new[] { m_DialogEquipmentDetail, m_DialogEquipmentForm, m_DialogEquipmentChart, m_DialogEquipmentLog })
            if (view is { IsClosed: false }) CallView(view, "Leave");
    }

    /// <summary>
    /// The status lookup gives a UIColor while the lamp image takes the XNA colour, so the four
    /// channels are copied over.
    /// </summary>
    static Color ToColor(UIColor c) => new(c.R, c.G, c.B, c.A);
}
