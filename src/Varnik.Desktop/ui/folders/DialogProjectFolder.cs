/*
 * Edits a user's project folders on a working copy held in `folders`. `Awake` wires the list's
 * rows to that copy and `Init` fills it from the store, so later edits touch only the copy. A
 * tapped row opens a menu whose close callback leads to the edit, rename or delete step; each
 * changes the copy and then calls `Refresh`. `OnSubmit` sends the result of `ToSubmit`, and
 * `m_Sending` holds back the menu, a second submit and the way back until the answer or failure
 * arrives.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Folders;

/// <summary>
/// The folder editor: folders are added, renamed, deleted, re-ordered by their grips and filled through the
/// per-folder editor, all on a copy; submitting sends the whole arrangement at once and closes with Okey.
/// Back sends nothing.
/// </summary>
public sealed class DialogProjectFolder : Dialog, IInitDialog
{
    public ItemDragList? scrollView;
    public TextBox? newFloderNameInput;
    /// <summary>
    /// Holds an empty arrangement until `Init` replaces the whole object, so the members below read
    /// through it instead of keeping their own reference.
    /// </summary>
    public ProjectFolderArrangement folders = new(null, "");

    bool m_Sending;

    public List<string> foldersName => folders.foldersName;
    public string defaultFolderName => folders.defaultFolderName;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnSubmit", OnSubmit);
        Bind("OnAddNewFloder", OnAddNewFloder);
    }

    protected override void Awake()
    {
        scrollView = Find<ItemDragList>("scrollView");
        newFloderNameInput = Find<TextBox>("newFloderNameInput");
        if (scrollView == null) return;
        // The list only receives the `Root` widget; the row object travels in its `Tag`, where
        // `BindRow` finds it again. The grip gets this dialog so its drags reach `ChangePos` and
        // `ChangeEnd`.
        scrollView.CreateRow = () => new FolderNameRow("DialogProjectFolderItem", false, new DialogProjectFolderItemDrag { Id = "DialogProjectFolderItemDrag", dialogProjectFolder = this }).Root;
        scrollView.BindRow = (w, i) => (w.Tag as FolderNameRow)?.Show(i, "DialogProjectFolder_" + i, GetFolderName(i), false);
        scrollView.RowTapped += OnEnterFolder;
    }

    public void Init()
    {
        // The store's folder dictionary may not be built yet, and it must exist before the
        // arrangement is made from it.
        if (Services.Store.projectFolderDic == null) Services.Store.SetProjectInFolder();
        folders = new ProjectFolderArrangement(Services.Store.projectFolderDic, TextLookup.Get(DataManager.DefaultFolderTextKey));
        Refresh();
    }

    void Refresh()
    {
        if (scrollView == null) return;
        scrollView.ItemCount = folders.Count;
        scrollView.Refresh();
    }

    public string GetFolderName(int index) => folders.GetFolderName(index);

    public List<Client.Api.APIResult.ProjectData> GetFolderData(int index) => folders.GetFolderData(index);

    public void OnAddNewFloder()
    {
        // Only an accepted name clears the input. A duplicate shows a message, any other refusal
        // passes silently, and both leave the typed text for correction.
        var result = folders.AddFolder(newFloderNameInput?.Text);
        if (result == FolderNameResult.SameName)
        {
            m_UIManager.ShowMessage(TextLookup.Get("DialogProjectFolder_Error_Msg_FloderSameName"));
            return;
        }
        if (result != FolderNameResult.Accepted) return;
        if (newFloderNameInput != null) newFloderNameInput.Text = "";
        Refresh();
    }

    /// <summary>A folder row was tapped: its menu (edit, rename, delete; edit only for the default folder).</summary>
    public void OnEnterFolder(int index)
    {
        if (index < 0 || index >= folders.Count || m_Sending) return;
        var menu = m_UIManager.OpenDialog<DialogProjectFolderOperate>("DialogProjectFolderOperate", (d, reason) =>
        {
            // Runs when the menu closes, by which time this dialog may itself be closed; then the
            // choice is dropped.
            if (reason != CloseReason.Okey || IsClosed) return;
            switch (((DialogProjectFolderOperate)d).GetOperateType())
            {
                case DialogOperate.OperateType.Edit: EditFolder(index); break;
                case DialogOperate.OperateType.Rename: RenameFolder(index); break;
                case DialogOperate.OperateType.Delete: DeleteFolder(index); break;
            }
        });
        menu?.Init(folders.IsDefaultFolder(index));
    }

    void EditFolder(int index)
    {
        var editor = m_UIManager.OpenDialog<DialogProjectFolderEdit>("DialogProjectFolderEdit", (d, reason) =>
        {
            if (reason != CloseReason.Okey || IsClosed) return;
            // Changes only the working copy; the store and the service learn nothing until submit.
            folders.ApplyEdit(index, ((DialogProjectFolderEdit)d).GetOperateTempDic());
            Refresh();
        });
        editor?.Init(GetFolderName(index), folders.defaultFolderData, GetFolderData(index), foldersName, defaultFolderName);
    }

    void RenameFolder(int index)
    {
        var rename = m_UIManager.OpenDialog<Lists.DialogRename>("DialogRename", (d, reason) =>
        {
            if (reason != CloseReason.Okey || IsClosed) return;
            if (folders.Rename(index, ((Lists.DialogRename)d).GetNewName()) == FolderNameResult.SameName)
                m_UIManager.ShowMessage(TextLookup.Get("DialogProjectFolder_Error_Msg_FloderSameName"));
            Refresh();
        });
        rename?.Init(GetFolderName(index));
    }

    void DeleteFolder(int index)
    {
        // Remembered because the answer comes later and `index` is only a position. If "A" was at
        // 2 and "B" stands there on confirmation, the names differ and nothing is deleted.
        string name = GetFolderName(index);
        m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
        {
            if (reason != CloseReason.Okey || IsClosed || GetFolderName(index) != name) return;
            folders.Delete(index);
            Refresh();
        }, "", TextLookup.Get("DialogProjectFolder_Msg_Delete", name));
    }

    /// <summary>
    /// Swaps the data only; the rows are refreshed when the grip reports the end of the drag
    /// through `ChangeEnd`.
    /// </summary>
    public void ChangePos(int i, int j) => folders.ChangePos(i, j);

    public void ChangeEnd() => scrollView?.Refresh();

    public void OnSubmit()
    {
        if (m_Sending) return;
        m_Sending = true;
        Services.Web.UpdateProjectFolder(folders.ToSubmit())
            .Done(() =>
            {
                // Cleared on success and failure alike; left set after a failure, it would block
                // both another submit and `OnBack`.
                m_Sending = false;
                Log.Info("資料夾設定成功");
                CloseDialog(CloseReason.Okey);
            })
            .Catch((request, text) =>
            {
                m_Sending = false;
                m_UIManager.ShowCallFailure(request, text, ReloadFolders);
            })
            .Query();
    }

    /// <summary>The folders come with the login: logging in again reads them afresh, and the form shows them.</summary>
    void ReloadFolders() =>
        Services.Web.LogInAgain()
            .Done(() =>
            {
                Services.Store.SetProjectInFolder();
                // `Init` builds a new arrangement from the reloaded store, so unsent edits are
                // lost here.
                if (!IsClosed) Init();
            })
            .Catch((_, text) => m_UIManager.ShowMessage(text))
            .Query();

    public override void OnBack()
    {
        if (!m_Sending) CloseDialog(CloseReason.Cancel);
    }
}
