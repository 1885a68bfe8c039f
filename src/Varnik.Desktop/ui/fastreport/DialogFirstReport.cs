using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Editor.Wizard;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.FastReport;

/// <summary>
/// The fast-report settings of one equipment, opened by a long press on its list row: the sensors its row
/// shows are chosen in a wizard (the equipment's current ones, or the defaults of its model, come chosen),
/// copied to other equipment of the project, or the report is hidden or put back to the defaults. Every change
/// is applied locally at once and saved whole; the dialog closes with Okey once the service has it.
/// </summary>
public sealed class DialogFirstReport : Dialog
{
    /// <summary>Step 0 holds the equipment, step 1 chooses its sensors.</summary>
    public const int EquipmentStep = 0, SensorStep = 1;
    /// <summary>The rows of the equipment list show at most this many sensors.</summary>
    public const int DefaultSensorCount = 3;

    public StepByStepUI? stepByStepUI;
    public EquipmentData? currentEquipmentData;
    public Label? equipmentName;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnSetting", OnSetting);
        Bind("OnSync", OnSync);
    }

    protected override void Awake()
    {
        stepByStepUI = Find<StepByStepUI>("stepByStepUI");
        equipmentName = Find<Label>("equipmentName");
    }

    public void Init(EquipmentData equipment)
    {
        currentEquipmentData = equipment;
        if (equipmentName != null) equipmentName.Text = equipment.name;
        if (stepByStepUI == null) return;
        stepByStepUI.Services = Services;
        stepByStepUI.SetValue(EquipmentStep, equipment, false);
        foreach (var sensor in PresetSensors(equipment)) stepByStepUI.SetValue(SensorStep, sensor, false);
        stepByStepUI.successCallback = OnSuccess;
        stepByStepUI.Init(SensorStep);
    }

    /// <summary>The sensors that come chosen: the equipment's own setting, else the first defaults of a default model.</summary>
    List<SensorData> PresetSensors(EquipmentData equipment)
    {
        var preset = new List<SensorData>();
        var record = Services.Store.SearchEIDInServer(equipment.id);
        if (record != null)
        {
            foreach (var entry in record.addressList ?? new List<string>())
            {
                if (TryParse(entry, out var sensor)) preset.Add(sensor);
                else Log.Error(string.Format("{0}的設備快報address錯誤{1}", equipment.id, entry));
            }
        }
        else if (Services.Store.isDefaultModel(equipment.model))
        {
            for (int i = 0; i < DefaultSensorCount && i < Services.Store.defaultDeviceAddress.Count; i++)
                preset.Add(Services.Store.GetDefaultDeviceAddressToSensorData(i));
        }
        return preset;
    }

    /// <summary>Reads "device-address"; a string without the hyphen, or with a part that is not a number, names no sensor.</summary>
    static bool TryParse(string? entry, out SensorData sensor)
    {
        sensor = new SensorData();
        int dash = entry?.IndexOf('-') ?? -1;
        if (dash < 0) return false;
        if (!int.TryParse(entry.AsSpan(0, dash), out int device) || !int.TryParse(entry.AsSpan(dash + 1), out int address)) return false;
        sensor = new SensorData { device = device, address = address };
        return true;
    }

    /// <summary>The chosen sensors as the settings write them: device, "-", address.</summary>
    public List<string> ChosenAddresses() =>
        (stepByStepUI?.GetValues<SensorData>(false) ?? new List<SensorData>()).Select(s => s.device + "-" + s.address).ToList();

    /// <summary>The wizard's finish: the chosen sensors become the equipment's fast report, switched on, and are saved.</summary>
    public void OnSuccess()
    {
        if (currentEquipmentData == null) return;
        var addresses = ChosenAddresses();
        if (addresses.Count == 0)
        {
            m_UIManager.ShowMessage(TextLookup.Get("DialogFirstReport_Msg_AtLeastOneSensor"));
            return;
        }
        Services.Store.UpdateFirstReport(currentEquipmentData, addresses, true);
        FirstReportSave.Send(Services.Web.SaveFirstReport(Services.Store.FirstReportOnline), m_UIManager, () => CloseDialog(CloseReason.Okey), Services.Web);
    }

    /// <summary>Copies the chosen sensors to other equipment of the project; once copied, this equipment's are saved with them.</summary>
    public void OnSync()
    {
        if (currentEquipmentData == null) return;
        var addresses = ChosenAddresses();
        if (addresses.Count == 0)
        {
            m_UIManager.ShowMessage(TextLookup.Get("DialogFirstReport_Msg_AtLeastOneSensor"));
            return;
        }
        var sync = m_UIManager.OpenDialog<DialogSyncFirstReport>("DialogSyncFirstReport", (_, reason) =>
        {
            if (reason == CloseReason.Okey) OnSuccess();
        });
        sync?.Init(currentEquipmentData, addresses);
    }

    /// <summary>Hides the report or puts back the defaults, saves, and closes.</summary>
    public void OnSetting()
    {
        if (currentEquipmentData == null) return;
        var equipment = currentEquipmentData;
        var operate = m_UIManager.OpenDialog<DialogFirstReportOperate>("DialogFirstReportOperate", (d, reason) =>
        {
            if (reason != CloseReason.Okey) return;
            var web = Services.Web;
            var save = ((DialogFirstReportOperate)d).GetOperateType() switch
            {
                DialogOperate.OperateType.FirstReportDisappear => web.HideFirstReport(equipment),
                DialogOperate.OperateType.FirstReportDefault => web.RestoreDefaultFirstReport(equipment),
                _ => null,
            };
            if (save != null) FirstReportSave.Send(save, m_UIManager, () => CloseDialog(CloseReason.Okey), web);
        });
        operate?.Init(false);
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
