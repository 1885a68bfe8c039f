/*
 * Builds the widgets of a sort row once in the constructor, then refills them for whichever list
 * index the row is given. The dialog finds this object again through the root panel's Tag and
 * calls onUpdateItem, which reads the entry from the dialog's equipmentDataList. The grip reports
 * drags straight to the dialog, which swaps entries there; the row itself never changes the order.
 */
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Lists;

/// <summary>One row of the sort dialog: lamp, name, and the grip that drags it.</summary>
public sealed class DialogSortEquipmentItem
{
    public readonly Panel Root;
    public readonly TextPro itemName;
    public readonly Panel icon;
    public readonly SelectEquipmentItemDrag Handle;
    public int index = -1;

    readonly DialogSortEquipment m_Owner;

    public DialogSortEquipmentItem(DialogSortEquipment owner)
    {
        m_Owner = owner;
        Root = new Panel { Id = "DialogSortEquipmentItem", Background = new SolidBrush(Theme.Surface), Tag = this };
        icon = new Panel { Id = "icon", Width = 30, Height = 30, Left = 44, VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Left };
        Root.Widgets.Add(icon);
        // The margins keep the name clear of its neighbours: the lamp ends at 44 + 30 = 74, before
        // 110, and the grip takes 170 of the 190 on the right.
        itemName = new TextPro
        {
            Id = "itemName", TextStyleName = "default", Height = 62, Margin = new Myra.Graphics2D.Thickness(110, 0, 190, 0),
            HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center,
        };
        Root.Widgets.Add(itemName);
        Handle = new SelectEquipmentItemDrag
        {
            Id = "SelectEquipmentItemDrag", dialogSortEquipment = owner, Width = 170,
            HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Stretch,
            Background = new SolidBrush(Theme.SurfaceRaised),
        };
        // Three bars: the usual sign of a grip.
        var bars = new VerticalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        for (int i = 0; i < 3; i++) bars.Widgets.Add(new Panel { Width = 56, Height = 6, Background = new SolidBrush(Theme.TextDim) });
        Handle.Widgets.Add(bars);
        Root.Widgets.Add(Handle);
    }

    public void onUpdateItem(int itemIndex)
    {
        index = itemIndex;
        // The grip holds its own copy of the index, so both must change together.
        Handle.index = itemIndex;
        // An index outside the list gives null; the row then keeps its previous name and lamp.
        var equipment = m_Owner.equipmentDataList.ElementAtOrDefault(itemIndex);
        if (equipment == null) return;
        itemName.SetTweenID("DialogSortEquipment_" + equipment.id);
        itemName.StartRun(equipment.name, true);
        // The lamp uses the state stored in the list entry, without looking up live readings.
        icon.Background = new SolidBrush(SelectEquipmentItem.ToColor(UIHelper.GetEquipmentStatusColor(equipment.onlineState)));
    }
}
