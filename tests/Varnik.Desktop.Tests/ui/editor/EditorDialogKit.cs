using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Editor;

namespace Varnik.Desktop.Tests.UI.Editor;

/// <summary>The editor's working data prepared as the editor screen would, and its field dialog opened on it.</summary>
public static class EditorDialogKit
{
    static DataManager Store => DataManager.GetInstance();

    public static string T(string key, params string[] args) =>
        args.Length == 0 ? GameLocalData.Language.GetText(key) : GameLocalData.Language.GetText(key, args[0]);

    public static SensorData Field(int device, int address, string type = "temperature", string id = "", string unit = "°C",
        float upper = 30, float lower = 5, string display = "F") =>
        new()
        {
            id = id, device = device, address = address, type = type, unit = unit, upper = upper, lower = lower, display = display,
            frequency = new Frequency { minutes = 60, times = 3 },
        };

    /// <summary>A new equipment's working copy, or (with a role) an existing one being edited.</summary>
    public static UpdateEquipment Prepare(string? editRole = null, List<SensorData>? sensors = null, List<SensorData>? controllers = null,
        List<FloderData>? sensorFolders = null, List<FloderData>? controlFolders = null)
    {
        if (editRole == null)
        {
            Store.SetUpdateEquipment(EntryTarget.New);
            var request = Store.NewUpdateEquipmentRequest();
            request.sensors.AddRange(sensors ?? new());
            request.controllers.AddRange(controllers ?? new());
            Store.CurrentSensorFloder.AddRange(sensorFolders ?? new());
            Store.CurrentControlFloder.AddRange(controlFolders ?? new());
            return request;
        }
        Store.SetUpdateEquipment(EntryTarget.Edit);
        Store.SetEditData(new EquipmentEditData
        {
            id = "E77", name = "Edited", permission = editRole, sensors = sensors ?? new(), controllers = controllers ?? new(),
            sensorFolder = sensorFolders ?? new(), controlFolder = controlFolders ?? new(),
        });
        return Store.EditUpdateEquipmentRequest();
    }

    /// <summary>Opens the field dialog for a new field of a kind, or on an existing record.</summary>
    public static DialogNewSensor Open(AppFixture app, bool isSensor = true, SensorData? editing = null)
    {
        var kind = isSensor ? FieldType.Sensor : FieldType.Control;
        if (editing == null) Store.NewUpdateSensorDataRequest(kind);
        else Store.NewUpdateSensorDataRequest(kind, editing);
        var dialog = app.App.UIManager.OpenDialog<DialogNewSensor>("DialogNewSensor")!;
        dialog.Init();
        app.Step(2);
        return dialog;
    }

    /// <summary>The user picks a type by its key (as the drop-down's rows are ordered).</summary>
    public static void ChooseType(DialogNewSensor d, string type)
    {
        var keys = d.isSensor ? d.sensorTypeKeys : d.controlTypeKeys;
        int at = keys.IndexOf(type);
        Assert.True(at >= 0, type + " is no type of this kind");
        d.TypeDropdown!.Choose(at + 1);
    }

    public static void ChoosePush(DialogNewSensor d, SensorPushType push) => d.SensoyPushDropdown!.Choose((int)push);

    /// <summary>What the form shows, as the names of the blocks in view.</summary>
    public static string Shown(DialogNewSensor d) => string.Join(",", new (string, Myra.Graphics2D.UI.Widget?)[]
        { ("unit", d.UnitObj), ("push", d.SensoyPushObj), ("upper", d.UpperObj), ("lower", d.LowerObj), ("minutes", d.MinutesObj), ("times", d.TimesObj) }
        .Where(b => b.Item2?.Visible == true).Select(b => b.Item1));

    /// <summary>Closes the topmost message box with its confirm.</summary>
    public static void Confirm(AppFixture app)
    {
        var box = app.App.UIManager.OpenDialogs.LastOrDefault() as MessageUI;
        Assert.NotNull(box);
        box.OnComfirm();
    }

    public static void Clean(AppFixture app)
    {
        DialogCleanup.CloseAll(app);
        Store.ClearAllForLogout();
        app.Step(2);
    }
}
