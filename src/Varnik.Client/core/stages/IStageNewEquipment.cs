using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;
using Varnik.Client.Seams;

namespace Varnik.Client.Core.Stages;

/// <summary>
/// The equipment editor. The caller prepares the working copy in the store before entering; leaving goes back
/// to the edited equipment's dashboard or, for a new or copied one, to the equipment list.
/// </summary>
public sealed class IStageNewEquipment : IStage
{
    IScreen? m_NewEquipmentScreen;
    public INewEquipmentScreen? m_NewEquipmentUI;

    /// <summary>The screen's object; none while the editor is not shown.</summary>
    public object? NewEquipmentUIObj => m_NewEquipmentScreen?.Component;

    public override void OnEnter()
    {
        m_NewEquipmentScreen = Host.ChangeUI("NewEquipmentUI");
        m_NewEquipmentUI = m_NewEquipmentScreen?.Component as INewEquipmentScreen;
        if (m_NewEquipmentUI is { } screen) RunScreen(m_NewEquipmentScreen, "Init", screen.Init);
    }

    public override void OnLeave()
    {
        Host.DestroyObject(m_NewEquipmentScreen);
        m_NewEquipmentScreen = null;
        m_NewEquipmentUI = null;
    }

    /// <summary>Back and the screen's cancel: what was typed is lost, so the user is asked first.</summary>
    public override void OnBack()
    {
        if (m_NewEquipmentUI is { } screen) screen.AskToLeave(LeaveNewEquipment);
        else LeaveNewEquipment();
    }

    public void LeaveNewEquipment()
    {
        var main = m_StageManager.GetStage<IStageMainMenu>();
        if (Store.GetNewEquipEntryTarget() == EntryTarget.Edit) main?.ChangeEquipment();
        else main?.ChangeSelectEquipment();
    }

    /// <summary>A row's delete: a field the server knows is also noted for deletion there. The screen that asked shows the change.</summary>
    public void DeleteSensor(SensorData sensor)
    {
        var request = Store.UpdateEquipmentRequest;
        if (request == null || sensor == null) return;
        Remove(request.sensors, sensor, request.delSensors, withFrequency: true);
    }

    public void DeleteControl(SensorData control)
    {
        var request = Store.UpdateEquipmentRequest;
        if (request == null || control == null) return;
        Remove(request.controllers, control, request.delControllers, withFrequency: false);
    }

    static void Remove(List<SensorData> fields, SensorData field, List<SensorData> deleted, bool withFrequency)
    {
        // By reference: two fields may share every value while only one of them is the row's.
        int at = fields.FindIndex(f => ReferenceEquals(f, field));
        if (at < 0) return;
        fields.RemoveAt(at);
        if (string.IsNullOrEmpty(field.id)) return;
        var copy = new SensorData
        {
            id = field.id, device = field.device, address = field.address, type = field.type, unit = field.unit,
            upper = field.upper, lower = field.lower, display = field.display, value = field.value,
        };
        if (withFrequency && field.frequency != null)
            copy.frequency = new Frequency { minutes = field.frequency.minutes, times = field.frequency.times };
        deleted.Add(copy);
    }
}
