using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Api;
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Lists;

/// <summary>
/// The project list: a full-height dialog sliding in from above that shows the account's projects one folder
/// at a time. Choosing a project makes it the current one and closes with Okey; the main menu then opens the
/// equipment list. Without a current project and equipment it cannot be left by back or close.
/// </summary>
public class DialogSelectProject : Dialog, IInitDialog, ILeavingDialog
{
    /// <summary>Where the dialog's moving part waits above the screen.</summary>
    public const float HiddenHeight = 5000;

    public const string RowTweenPrefix = "DialogSelectProject_";

    public ScrollList? scrollRect;
    /// <summary>The moving part of the dialog (element "Root"); it slides in and out.</summary>
    public Widget? RootPanel;
    public Widget? IsNullOrEmptyMsg;
    public Widget? closeButton;
    public TextPro? accountName;
    public FolderDropdown? folderDropdown;
    public int currentFolderIndex;
    public readonly List<string> folderTypeString = new();
    public float tweenTime = 0.5f;
    public bool IsTweenFinish { get; private set; } = true;
    public int rememberProjectIndex;

    readonly ListRows<SelectProjectItem> m_Rows = new(r => r.Row, r => r.index);
    readonly List<Action> m_AfterClose = new();
    bool m_Leaving;
    float m_RootTop;

    DataManager Store => Services.Store;

    /// <summary>The rows that exist now (recycled by the list).</summary>
    public IReadOnlyList<SelectProjectItem> Rows => m_Rows;

    public bool IsLeaving => m_Leaving;

    protected override void BindHandlers()
    {
        Bind("OnCloseButton", OnCloseButton);
        Bind("OnFolderNext", OnFolderNext);
        Bind("OnFolderPrevious", OnFolderPrevious);
    }

    protected override void Awake()
    {
        scrollRect = Find<ScrollList>("scrollRect");
        RootPanel = Find("Root");
        IsNullOrEmptyMsg = Find("IsNullOrEmptyMsg");
        closeButton = Find("OnCloseButton");
        accountName = Find<TextPro>("accountName");
        if (Find<Button>("folderDropdown") is { } dropButton && Find<ScrollList>("folderOptions") is { } options)
        {
            folderDropdown = new FolderDropdown(dropButton, Find<TextPro>("folderName"), options);
            folderDropdown.SelectedIndexChanged += OnChangeValue;
        }
        // Its name does not begin with "On", so it is not wired by name.
        if (Find<Button>("OpenDialogProjectFolderOperate") is { } menu) menu.Click += (_, _) => OpenDialogProjectFolderOperate();
        if (scrollRect != null)
        {
            m_Rows.Attach(scrollRect, () => new SelectProjectItem(this), (row, i) => row.ScrollCellIndex(i), row => row.OnEnter());
        }
        PlaceRoot(-HiddenHeight);
    }

    public void Init()
    {
        Slide(-HiddenHeight, 0, null);
        if (IsNullOrEmptyMsg != null) IsNullOrEmptyMsg.Visible = false;
        if (closeButton != null) closeButton.Visible = CanLeave;
        accountName?.StartRun(Store.GetData<string>("accountName") ?? "", true);

        LoadProjectList();
    }

    void LoadProjectList()
    {
        Services.Web.GetProjectList()
            .Done(OnProjectListArrived)
            .Catch((_, text) =>
            {
                if (IsClosed) return;
                bool canLeave = CanLeave;
                OnBack();
                // A list that cannot be left would stay empty for good: confirming the message tries again.
                m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (_, reason) =>
                {
                    if (reason == CloseReason.Okey && !canLeave && !IsClosed && !m_Leaving) LoadProjectList();
                }, "", text);
            })
            .Query();
    }

    /// <summary>Back and close leave only when there is somewhere to go back to.</summary>
    bool CanLeave => Store.CurrentProject != null && Store.CurrentEquipment != null;

    void OnProjectListArrived()
    {
        if (IsClosed) return;
        // The app was opened by tapping a notification: its alerts come first, once.
        if (Services.Notifications.GetNotificationOpened())
        {
            Services.Notifications.CancelNotificationOpened();
            Services.Stages.GetStage<IStageMainMenu>()?.OnEnterEvent();
        }

        if (Store.ProjectListIsNullOrEmpty())
        {
            if (IsNullOrEmptyMsg != null) IsNullOrEmptyMsg.Visible = true;
            FillDropdown(new List<string>());
            if (scrollRect != null) scrollRect.ItemCount = 0;
            m_UIManager.ShowMessage(TextLookup.Get("DialogSelectProject_Msg_IsNullOrEmpty1"));
            return;
        }

        if (IsNullOrEmptyMsg != null) IsNullOrEmptyMsg.Visible = false;
        rememberProjectIndex = Store.GetData<int>("RememberProjectIndex");
        FillDropdown(FolderNames());
        int folder = Store.GetData<int>("RememberProjectFolderIndex");
        if (folder < 0 || folder >= folderTypeString.Count) folder = 0;
        SelectFolder(folder);
    }

    List<string> FolderNames()
    {
        if (Store.projectFolderDic == null) Store.SetProjectInFolder();
        return Store.projectFolderDic!.Keys.ToList();
    }

    void FillDropdown(List<string> names)
    {
        folderTypeString.Clear();
        folderTypeString.AddRange(names);
        folderDropdown?.SetOptions(names);
    }

    /// <summary>Selects a folder in the drop-down and shows it, also when it is selected already.</summary>
    void SelectFolder(int index)
    {
        if (folderDropdown != null) folderDropdown.SelectedIndex = index;
        OnChangeValue(index);
    }

    /// <summary>Shows the projects of the folder at <paramref name="index"/>.</summary>
    public void OnChangeValue(int index)
    {
        if (index < 0 || index >= folderTypeString.Count) return;
        currentFolderIndex = index;
        Store.SwitchCurrentFolder(folderTypeString[index]);
        if (scrollRect != null)
        {
            scrollRect.ItemCount = Store.thisFolderProjectData.Count;
            scrollRect.ScrollToIndex(rememberProjectIndex);
        }
        if (IsNullOrEmptyMsg != null) IsNullOrEmptyMsg.Visible = Store.thisFolderProjectData.Count == 0;
        rememberProjectIndex = 0;
    }

    int FolderCount => Store.projectFolderDic?.Count ?? 0;

    public void OnFolderPrevious()
    {
        int count = FolderCount;
        if (count == 0 || folderTypeString.Count == 0) return;
        SelectFolder(currentFolderIndex <= 0 ? count - 1 : currentFolderIndex - 1);
    }

    public void OnFolderNext()
    {
        int count = FolderCount;
        if (count == 0 || folderTypeString.Count == 0) return;
        SelectFolder(currentFolderIndex >= count - 1 ? 0 : currentFolderIndex + 1);
    }

    /// <summary>A row was chosen: it becomes the current project and the list slides away.</summary>
    public void OnEnterItem(ProjectData project)
    {
        if (m_Leaving) return;
        Store.CurrentProject = project;
        Store.SetData("RememberProjectFolderIndex", currentFolderIndex);
        Leave(CloseReason.Okey, null);
    }

    public override void OnBack()
    {
        // While it slides away (a project was chosen) the choice stands: back and close change nothing.
        if (m_Leaving) return;
        if (CanLeave) Leave(CloseReason.Cancel, null);
    }

    /// <summary>The close control: the same as back.</summary>
    public void OnCloseButton() => OnBack();

    /// <summary>Leaves for another list: slide out, close with Cancel, then <paramref name="callback"/>.</summary>
    public void FouceLeave(Action? callback)
    {
        if (m_Leaving)
        {
            // Already on its way out: the caller still gets its turn once the dialog has gone.
            if (callback != null) m_AfterClose.Add(callback);
            return;
        }
        Leave(CloseReason.Cancel, callback);
    }

    void Leave(CloseReason reason, Action? callback)
    {
        m_Leaving = true;
        folderDropdown?.Close();
        if (callback != null) m_AfterClose.Add(callback);
        Slide(m_RootTop, -HiddenHeight, () =>
        {
            CloseDialog(reason);
            foreach (var after in m_AfterClose.ToArray()) after();
            m_AfterClose.Clear();
        });
    }

    void Slide(float from, float to, Action? done)
    {
        if (RootPanel != null) AppLoop.Tweens.CancelTarget(RootPanel);
        IsTweenFinish = false;
        AppLoop.Tweens.Value(from, to, tweenTime, PlaceRoot, RootPanel ?? (object)this, "DialogSelectProject")
            .SetEase(Ease.OutQuad)
            .OnComplete(() =>
            {
                IsTweenFinish = true;
                done?.Invoke();
            });
    }

    void PlaceRoot(float top)
    {
        m_RootTop = top;
        if (RootPanel != null) RootPanel.Top = (int)MathF.Round(top);
        Main.RequestRedraw();
    }

    /// <summary>The position of the moving part now (0 = in place, negative = above the screen).</summary>
    public float RootPosition => m_RootTop;

    /// <summary>The menu button: the folder menu, then the folder editor.</summary>
    public void OpenDialogProjectFolderOperate()
    {
        if (m_Leaving) return;
        var menu = m_UIManager.OpenDialog<DialogSelectProjectOperate>("DialogSelectProjectOperate", (d, reason) =>
        {
            if (reason == CloseReason.Okey) OpenProjectFolder();
        });
        menu?.MoveUP(DialogSelectProjectOperate.ItemCount);
    }

    void OpenProjectFolder()
    {
        var editor = m_UIManager.OpenDialog("DialogProjectFolder", (_, reason) =>
        {
            if (reason == CloseReason.Okey && !IsClosed) OnFolderEdited();
        });
        if (editor == null)
        {
            Log.Warning("案場資料夾編輯尚未提供");
            return;
        }
        IInitDialog.InitOpened(editor);
    }

    /// <summary>The folders were edited: rebuild them and show the first one.</summary>
    public void OnFolderEdited()
    {
        Store.SetProjectInFolder();
        FillDropdown(FolderNames());
        if (folderDropdown != null) folderDropdown.SelectedIndex = folderTypeString.Count > 0 ? 0 : null;
        // Called directly: the drop-down may already stand at the first folder.
        OnChangeValue(0);
    }

    public override void OnDestroy()
    {
        if (RootPanel != null) AppLoop.Tweens.CancelTarget(RootPanel);
        foreach (var row in m_Rows) row.Name?.StopRun();
    }
}
