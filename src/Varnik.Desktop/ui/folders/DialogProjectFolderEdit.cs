/*
 * Edits the contents of one folder on lists that Init fills from the caller's. Adding takes a
 * project from defaultFolderList into projectDataList, removing takes it back, and moving files it
 * in operateTempDic under the target folder's name. Tapped rows collect in selectList, which
 * decides what remove and move act on and whether their buttons show. Submitting only closes with
 * Okey; the opener then collects the outcome through GetOperateTempDic.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Folders;

/// <summary>
/// One folder's projects: add from the default folder, take out, move to another folder, re-order by the
/// grips. Works on copies; the folder dialog takes the result (<see cref="GetOperateTempDic"/>) on Okey.
/// </summary>
public sealed class DialogProjectFolderEdit : Dialog
{
    public ItemDragList? scrollView;
    public Widget? addBtn;
    public Widget? removeBtn;
    public Widget? moveBtn;
    public Label? folderTitle;
    public readonly List<ProjectData> projectDataList = new();
    public readonly List<ProjectData> defaultFolderList = new();
    /// <summary>
    /// The names offered as move targets, without the folder being edited.
    /// </summary>
    public readonly List<string> foldersNameList = new();
    public readonly List<ProjectData> selectList = new();
    /// <summary>
    /// Projects moved away during this edit, keyed by target folder name. A list here holds only
    /// the moved projects, not the target's other contents.
    /// </summary>
    public readonly Dictionary<string, List<ProjectData>> operateTempDic = new();
    public string currentFolderName = "";
    public string defaultFolderName = "";

    /// <summary>
    /// The default folder is recognised by its name alone, so both names must be set before this is
    /// read.
    /// </summary>
    bool IsDefaultFolder => currentFolderName == defaultFolderName;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnSubmit", OnSubmit);
        Bind("OnAdd", OnAdd);
        Bind("OnRemove", OnRemove);
        Bind("OnMove", OnMove);
    }

    protected override void Awake()
    {
        scrollView = Find<ItemDragList>("scrollView");
        addBtn = Find("OnAdd");
        removeBtn = Find("OnRemove");
        moveBtn = Find("OnMove");
        folderTitle = Find<Label>("folderTitle");
        if (scrollView == null) return;
        scrollView.CreateRow = () => new FolderNameRow("DialogProjectFolderEditItem", true, new DialogProjectFolderEditItemDrag { Id = "DialogProjectFolderEditItemDrag", dialogProjectFolderEdit = this }).Root;
        scrollView.BindRow = (w, i) =>
        {
            // An index outside the list leaves the row as it was.
            if (GetProjectData(i) is { } p) (w.Tag as FolderNameRow)?.Show(i, "DialogProjectFolderEdit_" + p.id, p.name, IsToggle(p));
        };
        scrollView.RowTapped += i => { if (GetProjectData(i) is { } p) OnSelect(p); };
    }

    public void Init(string folderName, List<ProjectData> defaultFolder, List<ProjectData> projects, List<string> folderNames, string defaultName)
    {
        currentFolderName = folderName;
        defaultFolderName = defaultName;
        // Clearing and refilling keeps the caller's lists untouched by later edits, but the
        // ProjectData objects in them are shared.
        defaultFolderList.Clear();
        defaultFolderList.AddRange(defaultFolder);
        projectDataList.Clear();
        projectDataList.AddRange(projects);
        foldersNameList.Clear();
        foldersNameList.AddRange(folderNames.Where(n => n != folderName));
        if (folderTitle != null) folderTitle.Text = folderName;
        if (addBtn != null) addBtn.Visible = !IsDefaultFolder;
        UpdateControls();
        Refresh();
    }

    void Refresh()
    {
        if (scrollView == null) return;
        scrollView.ItemCount = projectDataList.Count;
        scrollView.Refresh();
    }

    void UpdateControls()
    {
        // Removing means returning a project to the default folder, so it makes no sense inside
        // that folder; moving on to another folder does.
        if (removeBtn != null) removeBtn.Visible = selectList.Count > 0 && !IsDefaultFolder;
        if (moveBtn != null) moveBtn.Visible = selectList.Count > 0;
        Main.RequestRedraw();
    }

    public ProjectData? GetProjectData(int index) => index >= 0 && index < projectDataList.Count ? projectDataList[index] : null;

    public bool IsToggle(ProjectData project) => selectList.Contains(project);

    public void OnSelect(ProjectData project)
    {
        // Remove returns false for a project that is not selected, so the first tap selects and
        // the second deselects.
        if (!selectList.Remove(project)) selectList.Add(project);
        UpdateControls();
        scrollView?.Refresh();
    }

    public void OnAdd()
    {
        if (IsDefaultFolder) return;
        var add = m_UIManager.OpenDialog<DialogProjectFolderEditAdd>("DialogProjectFolderEditAdd", (d, reason) =>
        {
            if (reason != CloseReason.Okey || IsClosed) return;
            foreach (var project in ((DialogProjectFolderEditAdd)d).GetSelect())
            {
                // Taken out of the default list so that the next add does not offer it again.
                defaultFolderList.Remove(project);
                projectDataList.Add(project);
            }
            Refresh();
        });
        add?.Init(defaultFolderList);
    }

    public void OnRemove()
    {
        if (selectList.Count == 0 || IsDefaultFolder) return;
        m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
        {
            if (reason != CloseReason.Okey || IsClosed) return;
            // The loop changes the two project lists but not selectList; emptying that inside the
            // loop would throw, so it waits for ClearSelection.
            foreach (var project in selectList)
            {
                projectDataList.Remove(project);
                defaultFolderList.Add(project);
            }
            ClearSelection();
        }, "", TextLookup.Get("DialogProjectFolderEdit_Msg_Remove", currentFolderName));
    }

    public void OnMove()
    {
        if (selectList.Count == 0) return;
        var move = m_UIManager.OpenDialog<DialogProjectFolderEditMove>("DialogProjectFolderEditMove", (d, reason) =>
        {
            if (reason != CloseReason.Okey || IsClosed) return;
            var target = ((DialogProjectFolderEditMove)d).GetSelect();
            if (target == null) return;
            // The first move to a folder creates its list and later ones append: moving A and then
            // B to "X" leaves "X" with A, B.
            if (!operateTempDic.TryGetValue(target, out var moved)) operateTempDic[target] = moved = new List<ProjectData>();
            foreach (var project in selectList)
            {
                projectDataList.Remove(project);
                moved.Add(project);
            }
            ClearSelection();
        });
        move?.Init(foldersNameList);
    }

    void ClearSelection()
    {
        // Emptied first, because UpdateControls shows the buttons by the selection count.
        selectList.Clear();
        UpdateControls();
        Refresh();
    }

    public void ChangePos(int i, int j)
    {
        // An index out of range is ignored. Otherwise the two places are exchanged, so A, B, C
        // with 0 and 2 becomes C, B, A.
        if (i < 0 || j < 0 || i >= projectDataList.Count || j >= projectDataList.Count) return;
        (projectDataList[i], projectDataList[j]) = (projectDataList[j], projectDataList[i]);
    }

    public void ChangeEnd() => scrollView?.Refresh();

    /// <summary>This folder's list under its name, projects moved to other folders under theirs, and the default folder.</summary>
    public Dictionary<string, List<ProjectData>> GetOperateTempDic()
    {
        // A new dictionary, so the current folder's entry does not end up in operateTempDic; the
        // lists inside are the same objects, not copies.
        var result = new Dictionary<string, List<ProjectData>>(operateTempDic) { [currentFolderName] = projectDataList };
        // When the default folder itself is edited, its key already holds projectDataList with the
        // new order, which defaultFolderList, still as Init filled it, must not overwrite.
        if (!result.ContainsKey(defaultFolderName)) result[defaultFolderName] = defaultFolderList;
        return result;
    }

    public void OnSubmit() => CloseDialog(CloseReason.Okey);

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
