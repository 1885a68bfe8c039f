using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Logs;

namespace Varnik.Desktop.UI.Logs;

/// <summary>
/// The log of the current equipment, a tab of the equipment dashboard: hidden and shown with its tab, it loads
/// again each time it is shown. Entered from a live alert it shows the 12 hours before the alert.
/// </summary>
public sealed class DialogEquipmentLog : LogListDialog, UI.Equipment.IEquipmentLogView
{
    public const string DialogName = "DialogEquipmentLog";

    public Myra.Graphics2D.UI.Widget? Root_, SearchRoot;
    public bool IsShow;
    public string m_EquipmentId = "";

    /// <summary>Opens the tab over the equipment screen (<paramref name="owner"/>) and loads the current equipment's log.</summary>
    public static DialogEquipmentLog? Open(Toolkit.UIManager ui, object? owner)
    {
        var dialog = ui.OpenDialog<DialogEquipmentLog>(DialogName, null, owner, fullScreen: false);
        dialog?.Init();
        return dialog;
    }

    public override string KeyPrefix => "DialogEquipmentLog_";
    protected override LogTarget Target => LogTarget.Equipment;
    public override List<LogData> Entries => Store.LogList;
    protected override Dictionary<int, EquipmentLog> Pages => Store.LogDic;
    protected override void ClearEntries() => Store.ClearEquipmentLog();
    protected override string EquipmentId => m_EquipmentId;

    // A tab under the dashboard's header: no back button of its own (the back key reaches OnBack), and the
    // dashboard's search button opens the filter through OnShowSearchRoot.
    protected override void BindHandlers()
    {
        Bind("OnSearchOtherDate", OnSearchOtherDate);
        Bind("OnStartYear", OnStartYear);
        Bind("OnEndYear", OnEndYear);
        Bind("OnHideSearchRoot", OnHideSearchRoot);
    }

    protected override void Awake()
    {
        base.Awake();
        Root_ = Find("Root");
        SearchRoot = SearchObj;
    }

    public override void Init()
    {
        IsShow = true;
        SetData();
        FillTagDropdown();
    }

    public void SetData()
    {
        if (Store.EnterEquipmentFrom == EnterEquipmentFrom.RealTime && Store.AlertData != null) OnSearchRealTimeData();
        else OnSearchDefaulData();
    }

    void TakeCurrent()
    {
        ProjectId = Store.CurrentProject?.id ?? "";
        m_EquipmentId = Store.CurrentEquipment?.id ?? "";
    }

    public override void OnSearchDefaulData()
    {
        TakeCurrent();
        base.OnSearchDefaulData();
    }

    /// <summary>The 12 hours before the alert the equipment was entered from.</summary>
    public void OnSearchRealTimeData()
    {
        var alert = Store.AlertData!;
        EndTime = UnixTime.ToLocal(alert.alertTime);
        StartTime = EndTime.AddHours(-12);
        ShowDays(StartTime, EndTime);
        ProjectId = alert.projectID ?? "";
        m_EquipmentId = alert.equipmentID ?? "";
        SearchStartTime = LogSearchDates.Wire(StartTime);
        SearchEndTime = LogSearchDates.Wire(EndTime);
        IsOtherSearchTime = true;
        StartOver();
    }

    protected override void ChooseFilters() => TakeCurrent();

    protected override void OnPageLoaded()
    {
        if (IsClosed) return;
        SetVisible(Root_, Entries.Count > 0);
        base.OnPageLoaded();
    }

    public void OnShowSearchRoot() => SetVisible(SearchRoot, true);

    public void OnHideSearchRoot() => SetVisible(SearchRoot, false);

    public override void OnShow()
    {
        IsShow = true;
        Root.Visible = true;
        SetData();
    }

    public override void OnHide()
    {
        IsShow = false;
        Root.Visible = false;
    }

    /// <summary>Back from the tab leads to the equipment list; the tab itself stays with its screen.</summary>
    public override void OnBack() => Services.Stages.GetStage<Client.Core.Stages.IStageMainMenu>()?.EnterSelectEquipment();

    public void Leave() => CloseDialog(CloseReason.Cancel);
}
