using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Lists;

/// <summary>The drag handle of a sort row: swaps in the sort dialog's list, and the row is centred on the finger while dragged.</summary>
public sealed class SelectEquipmentItemDrag : ItemDrag
{
    public DialogSortEquipment? dialogSortEquipment;

    protected override bool ChangesPivot => true;

    protected override void OnChangePos(int dragIndex, int otherIndex) => dialogSortEquipment?.ItemChangePos(dragIndex, otherIndex);

    protected override void OnChangeEnd() => dialogSortEquipment?.ItemChangeEnd();
}
