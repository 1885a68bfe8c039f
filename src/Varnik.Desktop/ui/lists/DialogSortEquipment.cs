using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Lists;

/// <summary>
/// Re-orders the project's equipment: rows are dragged by their grips, and confirming sends the ids in the new
/// order. The list shows the new order the next time it loads.
/// </summary>
public sealed class DialogSortEquipment : Dialog, IInitDialog
{
    public ItemDragList? scrollView;
    public readonly List<EquipmentData> equipmentDataList = new();

    bool m_Sending;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnConfirme", OnConfirme);
    }

    protected override void Awake()
    {
        scrollView = Find<ItemDragList>("scrollView");
        if (scrollView == null) return;
        scrollView.CreateRow = () => new DialogSortEquipmentItem(this).Root;
        scrollView.BindRow = (w, i) => (w.Tag as DialogSortEquipmentItem)?.onUpdateItem(i);
    }

    public void Init()
    {
        equipmentDataList.Clear();
        equipmentDataList.AddRange(Services.Store.EquipmentList ?? new List<EquipmentData>());
        if (scrollView != null) scrollView.ItemCount = equipmentDataList.Count;
    }

    /// <summary>The dragged row passed another: their entries change places.</summary>
    public void ItemChangePos(int dragIndex, int otherIndex)
    {
        if (dragIndex < 0 || otherIndex < 0 || dragIndex >= equipmentDataList.Count || otherIndex >= equipmentDataList.Count) return;
        (equipmentDataList[dragIndex], equipmentDataList[otherIndex]) = (equipmentDataList[otherIndex], equipmentDataList[dragIndex]);
    }

    /// <summary>The drag ended: the rows show the edited order.</summary>
    public void ItemChangeEnd() => scrollView?.Refresh();

    public void OnConfirme()
    {
        if (m_Sending) return;
        m_Sending = true;
        Services.Web.UpdateEquipSort(equipmentDataList.Select(e => e.id).ToList())
            .Done(() =>
            {
                m_Sending = false;
                CloseDialog(CloseReason.Okey);
            })
            .Catch((_, text) =>
            {
                m_Sending = false;
                m_UIManager.ShowMessage(text);
            })
            .Query();
    }

    public override void OnBack()
    {
        if (!m_Sending) CloseDialog(CloseReason.Cancel);
    }
}
