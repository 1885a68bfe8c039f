using Myra.Graphics2D.UI;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>One tab button of the dashboard: its selected and unselected looks and the view it stands for.</summary>
public sealed class EquipmentTag(Widget button, Widget? show, Widget? hide, EquipmentUI.TagType tagType)
{
    public readonly Widget Button = button;
    public readonly Widget? Show = show;
    public readonly Widget? Hide = hide;
    public readonly EquipmentUI.TagType m_TagType = tagType;

    public void OnControl(bool isShow)
    {
        if (Show != null) Show.Visible = isShow;
        if (Hide != null) Hide.Visible = !isShow;
    }

    public EquipmentUI.TagType GetTagType() => m_TagType;
}
