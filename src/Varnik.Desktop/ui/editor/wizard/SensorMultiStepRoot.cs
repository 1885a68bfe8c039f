using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Desktop.UI.Editor.Wizard;

/// <summary>
/// Chooses several sensors of the equipment an earlier step chose, numbered in the order chosen. Sensors the
/// wizard already holds (preset by the owner, or chosen before going back) are chosen again on arrival.
/// </summary>
public sealed class SensorMultiStepRoot : MultiStepRoot
{
    /// <summary>The chosen equipment's display record, once fetched.</summary>
    public EquipmentDisplayData? equipmentDisplayData;

    public override void Init()
    {
        var equipment = Owner?.GetValue<EquipmentData>(0, false);
        if (equipment == null)
        {
            Log.Error("沒有選擇到設備");
            return;
        }
        PreparePage();
        equipmentDisplayData = null;
        Web.GetEquimentDisplayDatil(equipment.id)
            .Done(() => OnDisplayArrived(equipment.id))
            .Catch((_, text) => ShowFailure(text, "StepByStepUI_Msg_Sensor_IsNullOrEmpty"))
            .Query();
    }

    /// <summary>The equipment's display record is in the store: one row per sensor, and the held sensors chosen again.</summary>
    public void OnDisplayArrived(string equipmentId)
    {
        equipmentDisplayData = Store.GetEquipmentDisplayData(equipmentId);
        var sensors = equipmentDisplayData?.sensors;
        if (sensors == null || sensors.Count == 0)
        {
            ShowNothingToChoose("StepByStepUI_Msg_Sensor_IsNullOrEmpty");
            return;
        }
        scrollView.ItemCount = sensors.Count;
        scrollView.ScrollToIndex(0);
        CarryOver(sensors);
        ControlView();
    }

    /// <summary>
    /// Chooses again, in their order, the sensors the wizard holds; those the equipment does not have are
    /// dropped, and so are those past the limit (a default setting names more sensors than a row shows).
    /// </summary>
    void CarryOver(List<SensorData> sensors)
    {
        var held = Owner?.GetValues<SensorData>(false);
        if (held == null || held.Count == 0) return;
        ClearValues(false);
        foreach (var wanted in held)
        {
            if (isLimitSelect && GetCount(false) >= limitCount) break;
            var sensor = Match(sensors, wanted);
            if (sensor != null && !IsContains(sensor, false)) UpdateSelsct(sensor, StepRootType.Create);
        }
    }

    /// <summary>
    /// The equipment's sensor standing for a held one: same device and address, as two field devices of one
    /// equipment often use the same register addresses; only when no sensor has both, the first with the
    /// address (a setting made before the device was recorded names the address alone).
    /// </summary>
    public static SensorData? Match(IEnumerable<SensorData> sensors, SensorData wanted) =>
        sensors.FirstOrDefault(s => s.device == wanted.device && s.address == wanted.address)
        ?? sensors.FirstOrDefault(s => s.address == wanted.address);

    public SensorData? GetSensorData(int index)
    {
        var sensors = equipmentDisplayData?.sensors;
        return sensors != null && index >= 0 && index < sensors.Count ? sensors[index] : null;
    }

    /// <summary>The last step's finish goes straight to the owner, which tells the user when nothing is chosen.</summary>
    public override void OnSuccess() => Owner?.successCallback?.Invoke();

    protected override Widget CreateItem() => new SensorMultiStepRootItem(this).Root;

    protected override void BindItem(Widget row, int index) => (row.Tag as SensorMultiStepRootItem)?.onUpdateItem(index);

    protected override void TapItem(int index) => Items<SensorMultiStepRootItem>().FirstOrDefault(r => r.index == index)?.OnEnter();
}
