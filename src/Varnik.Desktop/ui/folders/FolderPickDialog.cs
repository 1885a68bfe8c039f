using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Folders;

/// <summary>
/// A list of entries to tick, with a confirm control that is half transparent while nothing is ticked.
/// The folder editor's "add projects" and "move to folder" pickers are both of this kind.
/// </summary>
public abstract class FolderPickDialog<T> : Dialog where T : class
{
    public ScrollList? scrollView;
    public Widget? addButton;
    public readonly List<T> selectList = new();
    protected readonly List<T> m_Entries = new();

    protected abstract string RowId { get; }
    protected abstract string NameOf(T entry);
    /// <summary>True when only one entry may be ticked at a time.</summary>
    protected virtual bool SingleChoice => false;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnSubmit", OnSubmit);
    }

    protected override void Awake()
    {
        scrollView = Find<ScrollList>("scrollView");
        addButton = Find("OnSubmit");
        if (scrollView == null) return;
        scrollView.CreateRow = () => new FolderNameRow(RowId, true, null).Root;
        scrollView.BindRow = (w, i) =>
        {
            if (i < m_Entries.Count) (w.Tag as FolderNameRow)?.Show(i, RowId + "_" + i, NameOf(m_Entries[i]), selectList.Contains(m_Entries[i]));
        };
        scrollView.RowTapped += i => { if (i >= 0 && i < m_Entries.Count) OnSelect(m_Entries[i]); };
    }

    protected void Fill(IEnumerable<T> entries)
    {
        m_Entries.Clear();
        m_Entries.AddRange(entries);
        selectList.Clear();
        if (scrollView != null) scrollView.ItemCount = m_Entries.Count;
        UpdateConfirm();
    }

    public void OnSelect(T entry)
    {
        if (!selectList.Remove(entry))
        {
            if (SingleChoice) selectList.Clear();
            selectList.Add(entry);
        }
        UpdateConfirm();
        scrollView?.Refresh();
    }

    void UpdateConfirm()
    {
        if (addButton != null) addButton.Opacity = selectList.Count == 0 ? 0.5f : 1f;
        Main.RequestRedraw();
    }

    public void OnSubmit()
    {
        if (selectList.Count > 0) CloseDialog(CloseReason.Okey);
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
