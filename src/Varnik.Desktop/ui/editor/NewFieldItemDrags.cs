using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Equipment;

namespace Varnik.Desktop.UI.Editor;

/// <summary>The grip of a sensor row in the editor's plain list: swaps the request's sensors.</summary>
public sealed class NewSensorItemDrag : ItemDrag
{
    public NewEquipmentUI? m_NewEquipmentUI;

    protected override void OnChangePos(int dragIndex, int otherIndex) => m_NewEquipmentUI?.SensorChangePos(dragIndex, otherIndex);

    protected override void OnChangeEnd() => m_NewEquipmentUI?.SensorChangeEnd();
}

/// <summary>The grip of a controller row in the editor's plain list.</summary>
public sealed class NewControlItemDrag : ItemDrag
{
    public NewEquipmentUI? m_NewEquipmentUI;

    protected override void OnChangePos(int dragIndex, int otherIndex) => m_NewEquipmentUI?.ControlChangePos(dragIndex, otherIndex);

    protected override void OnChangeEnd() => m_NewEquipmentUI?.ControlChangeEnd();
}

/// <summary>The grip of a sensor row in a folder block: the rows swap inside their block only (its own drag list).</summary>
public sealed class NewSensorFloderItemDrag : ItemDrag
{
    public NewEquipmentUI? m_NewEquipmentUI;
    public FloderTemplateItem? m_Floder;

    protected override void OnChangePos(int dragIndex, int otherIndex) => m_NewEquipmentUI?.SensorFloderChangePos(m_Floder, dragIndex, otherIndex);

    protected override void OnChangeEnd() => m_NewEquipmentUI?.SensorFloderChangeEnd();
}

/// <summary>The grip of a controller row in a folder block.</summary>
public sealed class NewControlFloderItemDrag : ItemDrag
{
    public NewEquipmentUI? m_NewEquipmentUI;
    public FloderTemplateItem? m_Floder;

    protected override void OnChangePos(int dragIndex, int otherIndex) => m_NewEquipmentUI?.ControlFloderChangePos(m_Floder, dragIndex, otherIndex);

    protected override void OnChangeEnd() => m_NewEquipmentUI?.ControlFloderChangeEnd();
}
