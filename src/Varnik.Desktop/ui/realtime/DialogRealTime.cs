using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Realtime;

/// <summary>
/// The live alert list: the open alarms of every project of the account, newest or oldest first, narrowed by
/// one toggle per project. A row opens a sheet that jumps to the alarm's equipment or to its job form. Each
/// load asks for the next page of 200 while there is one, so opening the list again pages through them.
/// </summary>
public sealed class DialogRealTime : Dialog, IInitDialog
{
    public int CurrentPage = 1;
    public Widget? NoDataMessage;
    public ScrollList? m_DynamicVScrollView;
    public readonly List<TimeSortToggle> TimeSortToggleList = new();
    public TimeSortType CurrentTimeSortType = TimeSortType.Near;
    public Container? ProjectSortParent;
    public Widget? ProjectSortTemplate;
    public readonly List<ProjectSortToggle> ProjectSortToggleList = new();
    public Widget? SearchObj;
    public bool IsOpenSearchObj;
    public bool isStartSelectAllToggle;
    public bool isSelectAll = true;
    /// <summary>Which page of how many the list shows.</summary>
    public Label? PageText;

    readonly ListRows<RealTimeItem> m_Rows = new(r => r.Root, r => r.Index);

    DataManager Store => Services.Store;
    WebRequestHandler Web => Services.Web;
    static string Text(string key) => GameLocalData.Language.GetText(key);

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OpenSearchObj", OpenSearchObj);
        Bind("OnSelectAll", OnSelectAll);
    }

    protected override void Awake()
    {
        NoDataMessage = Find("NoDataMessage");
        m_DynamicVScrollView = Find<ScrollList>("m_DynamicVScrollView");
        ProjectSortParent = Find<Container>("ProjectSortParent");
        ProjectSortTemplate = Find("ProjectSortTemplate");
        SearchObj = Find("SearchObj");
        PageText = Find<Label>("PageText");
        foreach (var (id, type) in new[] { ("TimeSortNear", TimeSortType.Near), ("TimeSortFar", TimeSortType.Far) })
        {
            if (Find<ToggleButton>(id) is not { } toggle) continue;
            var entry = new TimeSortToggle(toggle, type);
            TimeSortToggleList.Add(entry);
            toggle.IsToggled = type == CurrentTimeSortType;
            toggle.IsToggledChanged += (_, _) => OnTimeToggleChanged(entry);
        }
        if (m_DynamicVScrollView != null)
        {
            m_DynamicVScrollView.RowHeight = RealTimeItem.RowHeight;
            m_Rows.Attach(m_DynamicVScrollView, () => new RealTimeItem(this), (row, i) => row.onUpdateItem(i), row => row.OnEnter());
        }
    }

    /// <summary>Loads the next page of alarms (the first on opening) and shows it.</summary>
    public void Init()
    {
        if (ProjectSortTemplate != null) ProjectSortTemplate.Visible = false;
        Web.GetRealTimeAlertLists(CurrentPage, Store.ProjectListIsNullOrEmpty())
            .Done(OnAlertsArrived)
            .Catch((_, text) => m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", text))
            .Query();
        ShowSearchObj(false);
    }

    /// <summary>
    /// Loads the first page again: what a new alarm (a tapped banner or notification) brings the user here to
    /// see. Paging on is <see cref="Init"/>'s, called on the open list.
    /// </summary>
    public void ShowNewest()
    {
        CurrentPage = 1;
        Init();
    }

    /// <summary>The alarms are in the store: build the project toggles once, then show the page or the notice.</summary>
    public void OnAlertsArrived()
    {
        if (IsClosed) return;
        if (ProjectSortToggleList.Count == 0) CreateProjectToggles();
        SetVisible(NoDataMessage, false);
        Log.Info("更新成功 : ");
        var page = Store.AlertResult;
        if (page == null)
        {
            // No rows: forget the old count first, so no recycled row is bound past the end.
            if (m_DynamicVScrollView != null) m_DynamicVScrollView.ItemCount = 0;
            SetVisible(NoDataMessage, true);
            ShowPage(null);
            Log.Info("沒有任何資料");
            CurrentPage = 1;
            return;
        }
        FilterProject();
        ShowPage(page);
        // The next load pages on while there is a further page, and starts again at the first after the last:
        // asking past the last page would answer nothing while alarms are open.
        CurrentPage = page.page < page.allPages ? page.page + 1 : 1;
    }

    void ShowPage(AlertResult? page)
    {
        if (PageText == null) return;
        PageText.Visible = page != null && page.allPages > 1;
        if (page != null) PageText.Text = GameLocalData.Language.GetText("DialogRealTime_Page", page.page.ToString(), page.allPages.ToString(), page.total.ToString());
        Main.RequestRedraw();
    }

    void CreateProjectToggles()
    {
        foreach (var project in Store.ProjectList ?? new List<ProjectData>())
        {
            if (project == null) continue;
            var toggle = new ProjectSortToggle(this);
            toggle.onUpdateItem(project);
            ProjectSortToggleList.Add(toggle);
            ProjectSortParent?.Widgets.Add(toggle.Root);
        }
        Store.SetAlertProjectSearch();
    }

    /// <summary>Rebuilds the shown rows from the page: the projects shown, in the chosen order.</summary>
    public void FilterProject()
    {
        Store.SetAlertDataList(CurrentTimeSortType);
        Render();
    }

    void Render()
    {
        SetVisible(NoDataMessage, Store.AlertDataList.Count == 0);
        if (m_DynamicVScrollView == null) return;
        m_DynamicVScrollView.ItemCount = Store.AlertDataList.Count;
        m_DynamicVScrollView.Refresh();
        Main.RequestRedraw();
    }

    public AlertData? GetAlert(int index) =>
        index >= 0 && index < Store.AlertDataList.Count ? Store.AlertDataList[index] : null;

    // ---- time order

    void OnTimeToggleChanged(TimeSortToggle changed)
    {
        if (m_SettingTimeToggles) return;
        m_SettingTimeToggles = true;
        // The choices act as one: the one turned on turns the other off; the chosen one cannot be turned off.
        if (changed.IsSelect())
        {
            foreach (var t in TimeSortToggleList)
                if (t != changed) t.SortToggle.IsToggled = false;
        }
        else if (TimeSortToggleList.All(t => !t.IsSelect())) changed.SortToggle.IsToggled = true;
        m_SettingTimeToggles = false;
        OnChangeTimeSore();
    }

    bool m_SettingTimeToggles;

    public void OnChangeTimeSore()
    {
        var on = TimeSortToggleList.FirstOrDefault(t => t.IsSelect());
        if (on == null || on.m_TimeSortType == CurrentTimeSortType) return;
        CurrentTimeSortType = on.m_TimeSortType;
        Store.ReverseAlertDataList();
        Render();
    }

    // ---- project filter

    public void OpenSearchObj() => ShowSearchObj(!IsOpenSearchObj);

    void ShowSearchObj(bool open)
    {
        IsOpenSearchObj = open;
        SetVisible(SearchObj, open);
        Main.RequestRedraw();
    }

    public void OnChangeProjectSort(ProjectSortToggle toggle)
    {
        if (isStartSelectAllToggle) return;
        Store.UpdateAlertProjectSearch(toggle.GetProjectID());
        FilterProject();
    }

    public void OnSelectAll()
    {
        isSelectAll = !isSelectAll;
        isStartSelectAllToggle = true;
        foreach (var toggle in ProjectSortToggleList)
        {
            toggle.SetToggle(isSelectAll);
            Store.UpdateAlertProjectSearch(toggle.GetProjectID(), isSelectAll);
        }
        isStartSelectAllToggle = false;
        FilterProject();
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);

    // ---- a row's sheet

    /// <summary>A row was tapped: the sheet offers the alarm's equipment and its job form.</summary>
    public void OpenOperate(AlertData alert, RealTimeItem row)
    {
        var sheet = m_UIManager.OpenDialog<DialogRealTimeOperate>("DialogRealTimeOperate", (d, reason) =>
        {
            if (reason != CloseReason.Okey) return;
            var type = ((DialogRealTimeOperate)d).realTimeOperateType;
            if (type == DialogRealTimeOperate.RealTimeOperateType.Chart) OnChart(alert);
            else if (type == DialogRealTimeOperate.RealTimeOperateType.Job) OnJob(alert, row);
        });
        sheet?.Init();
    }

    /// <summary>Opens the alarm's equipment: its project's equipment list is loaded to find it.</summary>
    public void OnChart(AlertData alert)
    {
        var project = Store.ProjectList?.FirstOrDefault(p => p?.id == alert.projectID);
        if (project != null) Store.CurrentProject = project;
        else Log.Warning("告警的案場不在案場清單中 : " + alert.projectID);
        Web.GetEquipmentList(alert.projectID)
            .Done(() => OnEquipmentListArrived(alert))
            .Catch((_, text) => m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", text))
            .Query();
    }

    void OnEquipmentListArrived(AlertData alert)
    {
        if (IsClosed) return;
        if (Store.BoxListIsNullOrEmpty())
        {
            m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", Text("DialogSelectEquipment_Msg_IsNullOrEmpty2"));
            return;
        }
        var equipment = Store.EquipmentList?.FirstOrDefault(e => e?.id == alert.equipmentID);
        if (Store.EquipmentListIsNullOrEmpty() || equipment == null)
        {
            // Entering whatever equipment was current before would show another equipment as the alarm's.
            m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", Text("DialogSelectEquipment_Msg_IsNullOrEmpty1"));
            return;
        }
        Store.CurrentEquipment = equipment;
        Store.EnterEquipmentFromRealTime(alert);
        OnBack();
        var stages = Services.Stages;
        var menu = stages.GetStage<IStageMainMenu>();
        menu?.LeaveSelectDialog(() =>
        {
            if (stages.GetCurrentStage() is IStageEquipment) menu.ChangeLoadEquipment();
            else menu.ChangeEquipment();
        });
    }

    /// <summary>Opens the job form of the alarm's equipment, preset from the alarm.</summary>
    public void OnJob(AlertData alert, RealTimeItem row)
    {
        Store.EnterEquipmentFromRealTime(alert);
        var job = m_UIManager.OpenDialog("DialogEquipmentJob", null, row);
        if (job == null)
        {
            m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", Text("MainMenuUI_Msg_NotAvailable"));
            return;
        }
        if (job is UI.Equipment.IEquipmentJobDialog form) AppLoop.Faults.Guard(job.Name + ".Init", () => form.Init(alert.equipmentID));
        else Log.Warning(job.Name + " has no Init(equipmentId)");
    }

    static void SetVisible(Widget? w, bool visible)
    {
        if (w != null) w.Visible = visible;
    }
}

/// <summary>One choice of the time order.</summary>
public sealed class TimeSortToggle(ToggleButton toggle, TimeSortType type)
{
    public readonly ToggleButton SortToggle = toggle;
    public readonly TimeSortType m_TimeSortType = type;

    public bool IsSelect() => SortToggle.IsToggled;
}
