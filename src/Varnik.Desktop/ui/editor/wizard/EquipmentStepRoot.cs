/*
 * Fetches the equipment of the project held by the wizard and lists it for a single choice. Init
 * empties the page first and fills it when the fetch succeeds; SelectItem then stores the choice
 * and advances at once, so no forward button is needed.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Editor.Wizard;

/// <summary>Chooses one equipment of the project an earlier step chose.</summary>
public sealed class EquipmentStepRoot : ListStepRoot
{
    List<EquipmentData> m_Equipment = new();

    public override void Init()
    {
        var project = Owner?.GetValue<ProjectData>(0, false);
        if (project == null)
        {
            Log.Error("沒有選擇到案場");
            return;
        }
        ShowEmpty(withNote: false);
        FetchEquipment(project, list =>
        {
            m_Equipment = list;
            scrollView.ItemCount = m_Equipment.Count;
            scrollView.ScrollToIndex(0);
        });
    }

    /// <summary>
    /// Gives null for an index outside the list, including any index before the first fetch
    /// arrives.
    /// </summary>
    public EquipmentData? GetEquipment(int index) => index >= 0 && index < m_Equipment.Count ? m_Equipment[index] : null;

    /// <summary>The equipment becomes this step's one choice and the wizard moves on.</summary>
    public void SelectItem(EquipmentData data)
    {
        // Clearing first drops a choice left from an earlier visit, so the step never holds two.
        ClearValues(false);
        SetValue(data, false);
        Owner?.OnNextStep();
    }

    protected override Widget CreateItem() => new EquipmentStepRootItem(this).Root;

    protected override void BindItem(Widget row, int index) => (row.Tag as EquipmentStepRootItem)?.onUpdateItem(index);

    protected override void TapItem(int index) => Items<EquipmentStepRootItem>().FirstOrDefault(r => r.Index == index)?.OnEnter();
}
