/*
 * Takes the project from the wizard's held values, fetches its equipment and keeps the list that
 * rows are looked up in by index. Binding and tapping reach the row object through the widget's
 * Tag, while the base class keeps the count and the buttons.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Editor.Wizard;

/// <summary>Chooses several equipment of the project an earlier step chose; the owner's cached equipment are shown but not available.</summary>
public sealed class EquipmentMultiStepRoot : MultiStepRoot
{
    List<EquipmentData> m_Equipment = new();

    public override void Init()
    {
        PreparePage();
        var project = Owner?.GetValue<ProjectData>(0, false);
        if (project == null)
        {
            Log.Error("沒有選擇到案場");
            return;
        }
        FetchEquipment(project, list =>
        {
            // Replaced before ItemCount is set, so GetEquipment already answers from the new list
            // if rows are bound at that point.
            m_Equipment = list;
            scrollView.ItemCount = m_Equipment.Count;
            scrollView.ScrollToIndex(0);
        });
    }

    public EquipmentData? GetEquipment(int index) => index >= 0 && index < m_Equipment.Count ? m_Equipment[index] : null;

    protected override Widget CreateItem() => new EquipmentMultiStepRootItem(this).Root;

    protected override void BindItem(Widget row, int index) => (row.Tag as EquipmentMultiStepRootItem)?.onUpdateItem(index);

    /// <summary>
    /// Searches the visible rows only; a tap on an index none of them shows does nothing.
    /// </summary>
    protected override void TapItem(int index) => Items<EquipmentMultiStepRootItem>().FirstOrDefault(r => r.Index == index)?.OnEnter();
}
