using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Realtime;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.FastReport;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Lists;

/// <summary>
/// The equipment list of the current project. It slides in from above, loads the project's equipment (with its
/// gateways and the account's fast-report settings), and closes with Okey when a row is chosen, Ignore when a new
/// equipment is to be made, and Cancel when left. Search and state filters narrow the rows; the setting menu
/// sorts, renames the project and adds equipment, as the project's role allows.
/// </summary>
public sealed partial class DialogSelectEquipment : Dialog, IInitDialog, ILeavingDialog, IPaneContent
{
    /// <summary>In a wide window the list stays on the left while the chosen equipment opens beside it.</summary>
    public PaneRole PaneRole => PaneRole.List;

    /// <summary>
    /// Enters the chosen equipment while the list stays (set by whoever opened the list): in a wide window a row
    /// chosen runs this instead of closing the list with Okey.
    /// </summary>
    public Action? ChosenInPlace { get; set; }
    public const float SlideHeight = 5000;

    public ScrollList? scrollRect;
    public Widget? RootPanel;
    public TextPro ProjectName = new() { TextStyleName = "title" };
    public Widget? IsNullOrEmptyMsg;
    public Widget? closeButton;
    public Widget? addFirstEquipment;
    public Widget? cancelSearchName;
    public TextBox? searchName;
    public ToggleButton? greenToggle, redToggle, yellowToggle, orangeToggle;
    public float tweenTime = 0.5f;
    public bool IsTweenFinish = true;
    public ProjectData? projectData;
    public readonly List<EquipmentData> equipmentDataList = new();
    public List<EquipmentData> showEquipmentDataList = new();
    public bool isSortStatus;
    public readonly List<FirstReportSensorItem> currentSensor = new();
    public bool isLoadAPI;
    /// <summary>Shown while live data is down.</summary>
    public Widget? liveDown;

    bool m_ClosingStarted;
    Action? m_AfterClose;
    bool m_SettingToggles;
    readonly ListRows<SelectEquipmentItem> m_Rows = new(r => r.Root, r => r.index);
    /// <summary>Live readings arrived since the rows were last refreshed: they refresh once per frame, however many came.</summary>
    bool m_LiveDirty;
    double m_NextAgeCheck;
    MQTTManager? m_Mqtt;
    /// <summary>The rows' states follow the service while the list is shown, not only when it opens.</summary>
    EquipmentStateFollower? m_States;

    DataManager Store => Services.Store;
    WebRequestHandler Web => Services.Web;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnChooseAllStatusToggle", OnChooseAllStatusToggle);
        Bind("OnSearchName", OnSearchName);
        Bind("OnSetting", OnSetting);
    }

    protected override void Awake()
    {
        RootPanel = Find("Root");
        scrollRect = Find<ScrollList>("scrollRect");
        IsNullOrEmptyMsg = Find("IsNullOrEmptyMsg");
        closeButton = Find("closeButton");
        addFirstEquipment = Find("addFirstEquipment");
        cancelSearchName = Find("cancelSearchName");
        searchName = Find<TextBox>("searchName");
        greenToggle = Find<ToggleButton>("greenToggle");
        redToggle = Find<ToggleButton>("redToggle");
        yellowToggle = Find<ToggleButton>("yellowToggle");
        orangeToggle = Find<ToggleButton>("orangeToggle");
        liveDown = Find("liveDown");
        if (liveDown is HorizontalStackPanel downRow)
            downRow.Widgets.Insert(0, new Image
            {
                Renderable = LampPicture.Region, Width = 28, Height = 28, VerticalAlignment = VerticalAlignment.Center,
                Color = SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor("orange")),
            });
        m_States = new EquipmentStateFollower(Services.Web, Services.Store);
        m_States.StatesChanged += () => m_LiveDirty = true;
        m_Mqtt = Services.Mqtt;
        m_Mqtt.LiveDownChanged += OnLiveDownChanged;
        OnLiveDownChanged(m_Mqtt.IsLiveDown);

        ProjectName.Id = "ProjectName";
        ProjectName.HorizontalAlignment = HorizontalAlignment.Stretch;
        ProjectName.VerticalAlignment = VerticalAlignment.Stretch;
        (Find("ProjectNameArea") as Panel)?.Widgets.Add(ProjectName);

        if (closeButton is Button close) close.Click += (_, _) => OnBack();
        if (addFirstEquipment is Button add) add.Click += (_, _) => OnEnterAddNewItem();
        if (cancelSearchName is Button clear) clear.Click += (_, _) => OnCancelSearchName();
        if (cancelSearchName != null) cancelSearchName.Visible = false;
        foreach (var (toggle, state) in Toggles())
        {
            if (toggle == null) continue;
            toggle.IsToggled = true;
            AddLamp(toggle, state);
            toggle.IsToggledChanged += (_, _) => OnToggleValueChange(toggle.IsToggled);
        }

        if (scrollRect != null)
        {
            scrollRect.RowHeight = SelectEquipmentItem.RowHeight;
            // The release that ends a long press lands under the fast-report dialog it opened: no choice.
            m_Rows.Attach(scrollRect, () => new SelectEquipmentItem(this), (row, i) => row.ScrollCellIndex(i), row => row.OnEnter(), canTap: () => IsTopDialog);
            // A press that turns into a scroll is no long press.
            scrollRect.DragStarted += () =>
            {
                foreach (var row in m_Rows) row.longPress.Cancel();
            };
        }
    }

    IEnumerable<(ToggleButton? Toggle, string State)> Toggles() =>
        new[] { (greenToggle, "green"), (yellowToggle, "yellow"), (orangeToggle, "orange"), (redToggle, "red") };

    /// <summary>Each state toggle shows its lamp colour before its name.</summary>
    static void AddLamp(ToggleButton toggle, string state)
    {
        if (toggle.Content is not Widget label) return;
        var lamp = new Panel
        {
            Width = 26, Height = 26, VerticalAlignment = VerticalAlignment.Center,
            Background = new Myra.Graphics2D.Brushes.SolidBrush(SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor(state))),
        };
        var row = new HorizontalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        toggle.Content = null;
        row.Widgets.Add(lamp);
        row.Widgets.Add(label);
        toggle.Content = row;
    }

    /// <summary>Opens the list: slides in, takes the current project and loads its equipment.</summary>
    public void Init()
    {
        IsTweenFinish = false;
        if (RootPanel != null)
            AppLoop.Tweens.Value(-SlideHeight, 0, tweenTime, v => { RootPanel.Top = (int)v; Main.RequestRedraw(); }, RootPanel, "DialogSelectEquipment")
                .SetEase(Ease.OutQuad).OnComplete(() => IsTweenFinish = true);
        else IsTweenFinish = true;

        SetVisible(IsNullOrEmptyMsg, false);
        SetVisible(closeButton, Store.CurrentEquipment != null);
        projectData = Store.CurrentProject;
        ProjectName.SetTweenID("DialogSelectEquipment_" + projectData?.id);
        ProjectName.StartRun(projectData?.name, true);
        m_Mqtt?.AddBroadcastTarget(OnMQTTNotifiyUpdate);
        LoadEquipmentList(projectData?.id ?? "");
    }

    void OnLiveDownChanged(bool down)
    {
        if (liveDown == null || liveDown.Visible == down) return;
        liveDown.Visible = down;
        Main.RequestRedraw();
    }

    void StopFollowingLive()
    {
        if (m_Mqtt == null) return;
        m_Mqtt.RemoveBroadcastTarget(OnMQTTNotifiyUpdate);
        m_Mqtt.LiveDownChanged -= OnLiveDownChanged;
        m_Mqtt = null;
    }

    public override void Update()
    {
        if (!isLoadAPI && !m_ClosingStarted && IsTweenFinish && equipmentDataList.Count > 0)
            m_States?.Step(projectData?.id, Time.TimeSinceStart);
        // Values grow old without any reading arriving: look at their age now and then.
        bool ageCheck = Time.TimeSinceStart >= m_NextAgeCheck;
        if (!m_LiveDirty && !ageCheck) return;
        if (ageCheck) m_NextAgeCheck = Time.TimeSinceStart + 1;
        m_LiveDirty = false;
        // A reading changes texts and lamps inside rows of a fixed size: only the rows that now look different
        // are drawn again, not the whole window, so a list of live values costs what its changed rows cost.
        var before = new int[m_Rows.Count];
        for (int i = 0; i < m_Rows.Count; i++) before[i] = RedrawAreas.Appearance(m_Rows[i].Root);
        int loose = LooseSensorsAppearance();
        RefreshLiveRows();
        for (int i = 0; i < m_Rows.Count; i++)
            if (RedrawAreas.Appearance(m_Rows[i].Root) != before[i]) Main.RequestRedraw(m_Rows[i].Root);
        if (LooseSensorsAppearance() != loose) Main.RequestRedraw();
    }

    /// <summary>The fingerprint of pinned sensor lines that sit outside every row (none do today; if one did, it redraws whole).</summary>
    int LooseSensorsAppearance()
    {
        var hash = new HashCode();
        foreach (var line in currentSensor)
            if (line.Root is { } r && !m_Rows.Any(row => IsInside(r, row.Root))) hash.Add(RedrawAreas.Appearance(r));
        return hash.ToHashCode();
    }

    static bool IsInside(Widget w, Widget container)
    {
        for (var p = w; p != null; p = p.Parent)
            if (p == container) return true;
        return false;
    }

    /// <summary>Every visible pinned sensor and row lamp takes the store's latest values.</summary>
    void RefreshLiveRows()
    {
        foreach (var row in m_Rows) row.RefreshLive();
        foreach (var line in currentSensor.ToArray()) line.UpdateItem();
    }

    public override void OnDestroy()
    {
        StopFollowingLive();
        base.OnDestroy();
    }

    static void SetVisible(Widget? w, bool visible)
    {
        if (w != null) w.Visible = visible;
    }

    void LoadEquipmentList(string projectId)
    {
        isLoadAPI = true;
        bool asked = false;
        var rest = new List<v3_equipment_inquiry>();
        Web.GetEquipmentList(projectId)
            .Then((_, _) =>
            {
                var inquiry = OnEquipmentListArrived();
                if (inquiry == null || inquiry.Count == 0) return null;
                asked = true;
                // The service answers at most a page of equipment per inquiry: the rows show with the first
                // page's values, the other pages' come in behind them.
                rest = inquiry.Skip(InquiryPage).ToList();
                return Web.GetMiniEquipmentData(inquiry.Take(InquiryPage).ToList());
            })
            .Then((code, text) => asked ? Web.GetMiniEquipmentDataEnd(code, text) : null)
            .Done(() =>
            {
                OnEquipmentListShown();
                AskRestOfInquiry(rest);
            })
            .Catch((_, text) => OnEquipmentListFailed(text))
            .Query();
    }

    /// <summary>Equipment in one inquiry for fast-report values: the service refuses more at once.</summary>
    public const int InquiryPage = 200;

    /// <summary>The fast-report values past the first page, a page at a time, without the loading overlay.</summary>
    void AskRestOfInquiry(List<v3_equipment_inquiry> rest)
    {
        for (int from = 0; from < rest.Count; from += InquiryPage)
        {
            var page = rest.Skip(from).Take(InquiryPage).ToList();
            var request = Web.GetMiniEquipmentData(page);
            request.ShowLoadingUI = false;
            request.Then(Web.GetMiniEquipmentDataEnd)
                .Done(() => { if (!IsClosed) RefreshLiveRows(); })
                .Catch((_, text) => Log.Warning("快速報表數值載入失敗 : " + text))
                .Query();
        }
    }

    /// <summary>
    /// The list, its gateways and the fast-report settings are in the store: take the rows, or tell why there
    /// are none. Returns the inquiry for the fast-report values, or none.
    /// </summary>
    public List<v3_equipment_inquiry>? OnEquipmentListArrived()
    {
        isLoadAPI = false;
        equipmentDataList.Clear();
        showEquipmentDataList = new List<EquipmentData>();
        // The notice says the list is empty: only once that is known, never under the spinner of the values
        // still being fetched for a list that has rows.
        if (Store.BoxListIsNullOrEmpty())
        {
            SetVisible(IsNullOrEmptyMsg, true);
            m_UIManager.ShowMessage(TextLookup.Get("DialogSelectEquipment_Msg_IsNullOrEmpty2"));
            return null;
        }
        if (Store.EquipmentListIsNullOrEmpty())
        {
            SetVisible(IsNullOrEmptyMsg, true);
            SetVisible(addFirstEquipment, true);
            m_UIManager.ShowMessage(TextLookup.Get("DialogSelectEquipment_Msg_IsNullOrEmpty1"));
            return null;
        }
        equipmentDataList.AddRange(Store.EquipmentList!);
        showEquipmentDataList.AddRange(Store.EquipmentList!);
        Store.CreateFirstReport(equipmentDataList);
        return Store.GetFirstReportOnlineForV3();
    }

    /// <summary>The whole load is done: show the rows, starting at the remembered one.</summary>
    public void OnEquipmentListShown()
    {
        isLoadAPI = false;
        // An empty project keeps its notice; a list with rows hides it.
        SetVisible(IsNullOrEmptyMsg, showEquipmentDataList.Count == 0);
        if (scrollRect == null) return;
        scrollRect.ItemCount = showEquipmentDataList.Count;
        scrollRect.ScrollToIndex(Store.GetData<int>("RememberEquipmentIndex"));
        RefreshLiveRows();
    }

    void OnEquipmentListFailed(string text)
    {
        isLoadAPI = false;
        // Back is ignored while the list slides in, so a call that fails that fast would leave an empty list
        // behind. The message waits for the slide to end, and closing it leaves the list (or, with no equipment
        // to go back to, opens the project list): the message is never hidden under the list that opens next.
        AppLoop.Scheduler.Start(AfterSlideIn(() =>
        {
            if (IsClosed) return;
            m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (_, _) =>
            {
                if (!IsClosed) OnBack();
            }, "", text);
        }));
    }

    System.Collections.IEnumerator AfterSlideIn(Action then)
    {
        while (!IsTweenFinish && !m_ClosingStarted && !IsClosed) yield return null;
        then();
    }

    // ---- rows

    public EquipmentData? GetShowEquipmentDataList(int index) =>
        index >= 0 && index < showEquipmentDataList.Count ? showEquipmentDataList[index] : null;

    public void AddCurrentSensor(FirstReportSensorItem line)
    {
        if (!currentSensor.Contains(line)) currentSensor.Add(line);
    }

    public void RemoveCurrentSensor(FirstReportSensorItem line) => currentSensor.Remove(line);

    /// <summary>A live reading arrived: the visible fast-report lines refresh (whatever the equipment), in this frame's update.</summary>
    public void OnMQTTNotifiyUpdate(string equipmentId) => m_LiveDirty = true;

    /// <summary>Refills the rows from the first one.</summary>
    void RefillFromTop()
    {
        if (scrollRect == null) return;
        scrollRect.ItemCount = showEquipmentDataList.Count;
        scrollRect.ScrollToIndex(0);
    }

    /// <summary>A row was chosen: it becomes the current equipment and the list closes with Okey.</summary>
    public void OnEnterItem(EquipmentData equipment)
    {
        if (m_ClosingStarted) return;
        Store.CurrentEquipment = equipment;
        if (ChosenInPlace != null && m_UIManager.Panes.KeepsListOnChoice)
        {
            // Side by side: the dashboard beside the list takes the new equipment; the list stays as it is.
            SetVisible(closeButton, true);
            RefreshLiveRows();
            Main.RequestRedraw();
            ChosenInPlace();
            return;
        }
        CloseSlide(() => CloseDialog(CloseReason.Okey));
    }

    /// <summary>No dialog stands over the list (the dashboard's views beside it in a wide window cover nothing).</summary>
    bool IsTopDialog => !m_UIManager.IsCovered(this);

    /// <summary>Long press on a row: the fast-report settings of that equipment.</summary>
    public void OnLongPress(EquipmentData equipment)
    {
        if (!IsTopDialog || m_ClosingStarted || isLoadAPI) return;
        var dialog = m_UIManager.OpenDialog<DialogFirstReport>("DialogFirstReport", (_, reason) =>
        {
            if (reason == CloseReason.Okey) RefillFromTop();
        });
        dialog?.Init(equipment);
    }

    // ---- leaving

    /// <summary>The closing slide of every way out; it runs once, then <paramref name="done"/>.</summary>
    void CloseSlide(Action done)
    {
        if (m_ClosingStarted) return;
        m_ClosingStarted = true;
        StopFollowingLive();
        IsTweenFinish = false;
        if (RootPanel == null)
        {
            IsTweenFinish = true;
            done();
            return;
        }
        AppLoop.Tweens.CancelTarget(RootPanel);
        AppLoop.Tweens.Value(RootPanel.Top, -SlideHeight, tweenTime, v => { RootPanel.Top = (int)v; Main.RequestRedraw(); }, RootPanel, "DialogSelectEquipment")
            .SetEase(Ease.InOutQuad)
            .OnComplete(() =>
            {
                IsTweenFinish = true;
                done();
                m_AfterClose?.Invoke();
            });
    }

    /// <summary>Leaves at once for the main menu: slides out, closes with Cancel, then runs <paramref name="callback"/>.</summary>
    public void FouceLeave(Action? callback)
    {
        // Already on its way out (a row was chosen): the caller still needs to hear when it has gone.
        if (m_ClosingStarted)
        {
            m_AfterClose += callback;
            return;
        }
        CloseSlide(() =>
        {
            CloseDialog(CloseReason.Cancel);
            callback?.Invoke();
        });
    }

    public override void OnBack()
    {
        if (!IsTweenFinish || isLoadAPI || m_ClosingStarted) return;
        if (Store.CurrentEquipment == null)
        {
            Services.Stages.GetStage<IStageMainMenu>()?.EnterSelectProject();
            return;
        }
        CloseSlide(() => CloseDialog(CloseReason.Cancel));
    }

    // ---- search and filters

    public void OnSearchName()
    {
        string text = searchName?.Text ?? "";
        if (string.IsNullOrEmpty(text)) return;
        showEquipmentDataList = DialogSelectEquipmentFilter.ByName(equipmentDataList, text);
        if (showEquipmentDataList.Count == 0)
            m_UIManager.ShowMessage(TextLookup.Get("DialogSelectEquipment_Msg_SearchNameNoFound"));
        RefillFromTop();
        SetVisible(cancelSearchName, true);
    }

    public void OnCancelSearchName()
    {
        showEquipmentDataList = new List<EquipmentData>(equipmentDataList);
        RefillFromTop();
        if (searchName != null) searchName.Text = "";
        SetVisible(cancelSearchName, false);
    }

    public void OnToggleValueChange(bool isOn)
    {
        if (m_SettingToggles) return;
        showEquipmentDataList = DialogSelectEquipmentFilter.ByState(equipmentDataList,
            greenToggle?.IsToggled ?? false, redToggle?.IsToggled ?? false, yellowToggle?.IsToggled ?? false, orangeToggle?.IsToggled ?? false);
        RefillFromTop();
    }

    public void OnChooseAllStatusToggle()
    {
        m_SettingToggles = true;
        foreach (var (toggle, _) in Toggles())
            if (toggle != null) toggle.IsToggled = true;
        m_SettingToggles = false;
        OnToggleValueChange(true);
    }

    // ---- setting menu

    public void OnSetting()
    {
        if (!IsTweenFinish || isLoadAPI) return;
        string role = projectData?.permission ?? "";
        // The manager holds no state; the first caller makes the one instance.
        var permissions = Services.Permissions;
        bool lockSort = permissions.IsLockPermission(ControlPermission.EquipmentUI_Sort, role);
        bool lockRename = permissions.IsLockPermission(ControlPermission.EquipmentUI_RenameProject, role);
        bool lockAdd = permissions.IsLockPermission(ControlPermission.EquipmentUI_NewEquipment, role);
        var dialog = m_UIManager.OpenDialog<DialogEquipmentSetting>("DialogEquipmentSetting", (d, reason) =>
        {
            if (reason != CloseReason.Okey) return;
            switch (((DialogEquipmentSetting)d).GetOperateType())
            {
                case DialogEquipmentSetting.EquipmentSettingType.Sort: OnStartSort(); break;
                case DialogEquipmentSetting.EquipmentSettingType.Rename: OnRename(); break;
                case DialogEquipmentSetting.EquipmentSettingType.AddNewEquitment: OnAddNewEquitment(); break;
                case DialogEquipmentSetting.EquipmentSettingType.FirstReport: OpenFirstReportOperate(); break;
            }
        });
        if (dialog == null) return;
        dialog.Init(lockSort, lockRename, lockAdd);
        dialog.MoveUP();
    }

    public void OnStartSort()
    {
        if (equipmentDataList.Count == 0)
        {
            m_UIManager.ShowMessage(TextLookup.Get("DialogSelectEquipment_Msg_AddNewFirst"));
            return;
        }
        var dialog = m_UIManager.OpenDialog<DialogSortEquipment>("DialogSortEquipment", (d, reason) =>
        {
            if (reason == CloseReason.Okey) RefillFromTop();
        });
        dialog?.Init();
    }

    public void OnRename()
    {
        m_UIManager.OpenDialog<DialogRename>("DialogRename", (d, reason) =>
        {
            if (reason != CloseReason.Okey || projectData == null) return;
            string name = ((DialogRename)d).GetNewName();
            var project = projectData;
            Web.UpdateProjectName(project.id, name)
                .Done(() =>
                {
                    // The store renames its own record; the current project may be a copy of it.
                    project.name = name;
                    ProjectName.StartRun(name, true);
                })
                .Catch((_, text) => m_UIManager.ShowMessage(text))
                .Query();
        })?.Init(projectData?.name);
    }

    public void OnAddNewEquitment()
    {
        m_UIManager.OpenDialog<DialogSelectAddEquipment>("DialogSelectAddEquipment", (d, reason) =>
        {
            if (reason != CloseReason.Okey) return;
            switch (((DialogSelectAddEquipment)d).createEquipmentType)
            {
                case DialogSelectAddEquipment.CreateEquipmentType.New:
                    OnEnterAddNewItem();
                    break;
                case DialogSelectAddEquipment.CreateEquipmentType.Google:
                    OnAddByGoogle();
                    break;
                case DialogSelectAddEquipment.CreateEquipmentType.Template:
                    OnAddByTemplate();
                    break;
            }
        })?.Init();
    }

    /// <summary>The spreadsheet link, the download, the import; a sheet read whole opens the editor with it as the template.</summary>
    public void OnAddByGoogle()
    {
        var dialog = m_UIManager.OpenDialog<Charts.DialogDownloadCSV>("DialogDownloadCSV", (d, reason) =>
        {
            if (reason != CloseReason.Okey) return;
            var link = (Charts.DialogDownloadCSV)d;
            Web.DownloadGoogleCSV(link.GetURL(), link.GetSheetName())
                .Done(ImportDownloadedSheet)
                .Catch((_, text) => m_UIManager.ShowMessage(text))
                .Query();
        });
        dialog?.Init();
    }

    public void ImportDownloadedSheet()
    {
        if (IsClosed) return;
        Store.SetUpdateEquipment(EntryTarget.Template);
        Store.GetDownloadCSV();
        string error = Store.GetDownloadCSVErrorMsg();
        if (error.Length > 0)
        {
            m_UIManager.ShowYesMessage(TextLookup.Get("DialogDownloadCSV_Msg_Title"), error);
            return;
        }
        EnterEditorFromTemplate();
    }

    /// <summary>The service's templates; the chosen one opens the editor as the template.</summary>
    public void OnAddByTemplate()
    {
        var dialog = m_UIManager.OpenDialog<Editor.DialogAddTemplate>("DialogAddTemplate", (_, reason) =>
        {
            if (reason != CloseReason.Okey || IsClosed) return;
            Store.SetUpdateEquipment(EntryTarget.Template);
            EnterEditorFromTemplate();
        });
        dialog?.Init();
    }

    void EnterEditorFromTemplate()
    {
        Store.TemplateUpdateEquipmentRequest();
        CloseSlide(() => CloseDialog(CloseReason.Ignore));
    }

    /// <summary>The add-first-equipment control and the add menu's "by hand": the editor with an empty equipment.</summary>
    public void OnEnterAddNewItem()
    {
        Services.Store.SetUpdateEquipment(EntryTarget.New);
        Services.Store.NewUpdateEquipmentRequest();
        CloseSlide(() => CloseDialog(CloseReason.Ignore));
    }

    /// <summary>
    /// The fast-report menu for the whole list (the setting menu's fast-report entry): hide every equipment's
    /// report, or put every one back to the default sensors; the whole setting list is then saved.
    /// </summary>
    public void OpenFirstReportOperate()
    {
        var dialog = m_UIManager.OpenDialog<DialogFirstReportOperate>("DialogFirstReportOperate", (d, reason) =>
        {
            if (reason != CloseReason.Okey) return;
            switch (((DialogFirstReportOperate)d).GetOperateType())
            {
                case DialogOperate.OperateType.FirstReportDefault: Store.UpdateFirstReport(equipmentDataList, null, true); break;
                case DialogOperate.OperateType.FirstReportDisappear: Store.UpdateFirstReport(equipmentDataList, null, false); break;
            }
            FirstReportSave.Send(Web.SaveFirstReport(Store.FirstReportOnline), m_UIManager, RefillFromTop, Web);
        });
        dialog?.Init(true);
    }

    /// <summary>Opens a dialog that may not be in this build yet; without it the user is told so instead of nothing happening.</summary>
    void OpenLaterDialog(string name, Action<Dialog.CloseReason>? onClose = null)
    {
        if (m_UIManager.OpenDialog(name, (_, reason) => onClose?.Invoke(reason)) == null)
            m_UIManager.ShowMessage(TextLookup.Get("DialogSelectEquipment_Msg_NotReady"));
    }
}
