using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Seams;

namespace Varnik.Client.Data;

/// <summary>Why the equipment editor (or its sensor dialog) was entered.</summary>
public enum EntryTarget
{
    New = 0,
    Template = 1,
    Edit = 2,
    Copy = 3,
}

/// <summary>Whether the sensor dialog works on a sensor or a controller.</summary>
public enum FieldType
{
    Sensor = 0,
    Control = 1,
}

// The editor's working copy of one equipment: the request sent when the user is done, the field the sensor
// dialog works on and the folders being edited. Records are shared with the edit data or the template they
// came from, so a change made through one holder shows through the other.
public sealed partial class DataManager
{
    public EntryTarget NewEquipEntryTarget { get; private set; } = EntryTarget.New;
    public EntryTarget NewSensorEntryTarget { get; private set; } = EntryTarget.New;

    /// <summary>The working copy; none until the editor is prepared.</summary>
    public UpdateEquipment? UpdateEquipmentRequest { get; private set; }

    /// <summary>The sensor or controller the sensor dialog works on.</summary>
    public SensorData? UpdateSensorDataTemp { get; private set; }

    public List<FloderData> CurrentSensorFloder { get; } = new();
    public List<FloderData> CurrentControlFloder { get; } = new();
    public FieldType CurrentFieldType { get; set; } = FieldType.Sensor;

    /// <summary>Where the duplicate-key refusal is shown; the composition root sets it.</summary>
    public IManagerDialogs? Dialogs { get; set; }

    // ---- entering and leaving

    public void SetUpdateEquipment(EntryTarget iEntryTarget)
    {
        UpdateEquipmentRequest = null;
        UpdateSensorDataTemp = null;
        CurrentSensorFloder.Clear();
        CurrentControlFloder.Clear();
        NewEquipEntryTarget = iEntryTarget;
    }

    /// <summary>Leaves nothing of the last editing behind (also at logout).</summary>
    public void ClearNewEquipment()
    {
        SetUpdateEquipment(EntryTarget.New);
        NewSensorEntryTarget = EntryTarget.New;
    }

    public EntryTarget GetNewEquipEntryTarget() => NewEquipEntryTarget;

    public EntryTarget GetNewSensorEntryTarget() => NewSensorEntryTarget;

    // ---- working copy

    public UpdateEquipment NewUpdateEquipmentRequest()
    {
        UpdateEquipmentRequest = BlankRequest();
        return UpdateEquipmentRequest;
    }

    static UpdateEquipment BlankRequest() => new()
    {
        id = "", projectID = "", name = "", model = "", emsID = 0, ownerHidden = false,
        box = new BoxData { boxID = "", macAddress = "" },
    };

    /// <summary>A blank copy holding the current template's sensors and controllers (the same records).</summary>
    public UpdateEquipment TemplateUpdateEquipmentRequest()
    {
        var request = BlankRequest();
        request.sensors.AddRange((CurrentTemplate?.sensors ?? new()).Where(s => s != null));
        request.controllers.AddRange((CurrentTemplate?.controllers ?? new()).Where(s => s != null));
        UpdateEquipmentRequest = request;
        return request;
    }

    /// <summary>
    /// A copy of the loaded edit data. For a copy nothing keeps an id, so the server makes the equipment and
    /// every field anew instead of moving the original's fields over.
    /// </summary>
    public UpdateEquipment EditUpdateEquipmentRequest()
    {
        var edit = EquipmentEditData ?? new EquipmentEditData();
        var request = new UpdateEquipment
        {
            id = NewEquipEntryTarget == EntryTarget.Edit ? edit.id ?? "" : "",
            name = edit.name ?? "",
            projectID = edit.projectID ?? "",
            model = edit.model ?? "",
            emsID = edit.emsID,
            ownerHidden = edit.ownerHidden,
            box = new BoxData { boxID = edit.box?.boxID ?? "", macAddress = edit.box?.macAddress ?? "" },
        };
        request.sensors.AddRange((edit.sensors ?? new()).Where(s => s != null));
        request.controllers.AddRange((edit.controllers ?? new()).Where(s => s != null));
        request.sensorFolder.AddRange((edit.sensorFolder ?? new()).Where(f => f != null));
        request.controlFolder.AddRange((edit.controlFolder ?? new()).Where(f => f != null));
        CurrentSensorFloder.AddRange(request.sensorFolder);
        CurrentControlFloder.AddRange(request.controlFolder);
        foreach (var folder in CurrentSensorFloder.Concat(CurrentControlFloder)) folder.sensors ??= new List<string>();
        if (NewEquipEntryTarget == EntryTarget.Copy)
            foreach (var field in request.sensors.Concat(request.controllers)) field.id = "";
        UpdateEquipmentRequest = request;
        return request;
    }

    // ---- sensor dialog

    public void NewUpdateSensorDataRequest(FieldType iFieldType)
    {
        UpdateSensorDataTemp = new SensorData
        {
            id = "", type = "", unit = "", display = "", device = 0, address = 0, upper = 0, lower = 0, value = 0,
            disableAlert = false, ownerHidden = false, frequency = new Frequency { minutes = 0, times = 0 },
        };
        NewSensorEntryTarget = EntryTarget.New;
        CurrentFieldType = iFieldType;
    }

    public void NewUpdateSensorDataRequest(FieldType iFieldType, SensorData iSensorData)
    {
        UpdateSensorDataTemp = iSensorData;
        NewSensorEntryTarget = EntryTarget.Edit;
        CurrentFieldType = iFieldType;
    }

    /// <summary>False, with the duplicate-key notice, when a record of the list already has the key.</summary>
    public bool VerifyPass(IEnumerable<SensorData>? sensorData, string newDeviceAddress)
    {
        if (sensorData == null || !sensorData.Any(s => s != null && s.FieldKey == newDeviceAddress)) return true;
        Dialogs?.ShowYesMessage("", TextLookup.Get("DialogNewSensor_Error_Msg_SameDevice"));
        return false;
    }

    /// <summary>The same check on the working copy's sensors or controllers.</summary>
    public bool VerifyPass(bool isSensor, string newDeviceAddress) =>
        VerifyPass(isSensor ? UpdateEquipmentRequest?.sensors : UpdateEquipmentRequest?.controllers, newDeviceAddress);

    // ---- folders

    public List<FloderData> GetSensorFloder() => CurrentSensorFloder;

    public List<FloderData> GetControlFloder() => CurrentControlFloder;

    public List<string> GetSensorFolderName() => CurrentSensorFloder.Select(f => f.name).ToList();

    public List<string> GetControlFolderName() => CurrentControlFloder.Select(f => f.name).ToList();

    List<FloderData> FoldersOf(bool isSensor) => isSensor ? CurrentSensorFloder : CurrentControlFloder;

    public bool AddFloderInSensor(string iName) => AddFloder(CurrentSensorFloder, iName);

    public bool AddFloderInControl(string iName) => AddFloder(CurrentControlFloder, iName);

    static bool AddFloder(List<FloderData> folders, string iName)
    {
        iName ??= "";
        if (folders.Any(f => f.name == iName)) return false;
        folders.Add(new FloderData { name = iName, sensors = new List<string>() });
        return true;
    }

    /// <summary>Appends the key to the first folder of that name; without one nothing happens.</summary>
    public void AddSensorInFloder(bool isSensor, string floderName, string deviceAddress) =>
        FoldersOf(isSensor).FirstOrDefault(f => f.name == floderName)?.sensors.Add(deviceAddress);

    /// <summary>Inserts the key at a position of folder number <paramref name="iSelectFloder"/> (from 1; 0 is no folder). A position past the end appends.</summary>
    public void AddSensorInFloder(int iIndex, bool isSensor, int iSelectFloder, string iDeviceAddress)
    {
        var folders = FoldersOf(isSensor);
        if (iSelectFloder <= 0 || iSelectFloder > folders.Count) return;
        var members = folders[iSelectFloder - 1].sensors;
        members.Insert(Math.Clamp(iIndex, 0, members.Count), iDeviceAddress);
    }

    /// <summary>Removes the key from every folder (its first place in each); answers its place in the last folder that held it, or 0.</summary>
    public int RemoveSensorInFloder(bool isSensor, string iDeviceAddress)
    {
        int position = 0;
        foreach (var folder in FoldersOf(isSensor))
        {
            int at = folder.sensors.IndexOf(iDeviceAddress);
            if (at < 0) continue;
            folder.sensors.RemoveAt(at);
            position = at;
        }
        return position;
    }

    public string GetFieldBelongToFolderName(bool isSensor, string iDeviceAddress) =>
        FoldersOf(isSensor).FirstOrDefault(f => f.sensors.Contains(iDeviceAddress))?.name ?? "";

    /// <summary>The number (from 1) of the first folder holding the key, or 0.</summary>
    public int GetFieldBelongToFolderIndex(bool isSensor, string iDeviceAddress) =>
        FoldersOf(isSensor).FindIndex(f => f.sensors.Contains(iDeviceAddress)) + 1;

    public bool SensorFloderChangeSensorsPos(string iFloderName, int iDragIndex, int iChangeIndex) =>
        MoveInFloder(CurrentSensorFloder, iFloderName, iDragIndex, iChangeIndex);

    public bool ControlFloderChangeSensorsPos(string iFloderName, int iDragIndex, int iChangeIndex) =>
        MoveInFloder(CurrentControlFloder, iFloderName, iDragIndex, iChangeIndex);

    /// <summary>Moves a member of the first folder of that name (taken out, then inserted); false when the folder is missing or empty.</summary>
    static bool MoveInFloder(List<FloderData> folders, string name, int from, int to)
    {
        var members = folders.FirstOrDefault(f => f.name == name)?.sensors;
        if (members == null || members.Count == 0) return false;
        if (from < 0 || from >= members.Count) return true;
        var key = members[from];
        members.RemoveAt(from);
        members.Insert(Math.Clamp(to, 0, members.Count), key);
        return true;
    }

    /// <summary>
    /// Exchanges two members of the first folder of that name, as a folder block exchanges two rows on a drag;
    /// false when the folder is missing or empty.
    /// </summary>
    public bool SwapInFloder(bool isSensor, string iFloderName, string keyA, string keyB)
    {
        var members = FoldersOf(isSensor).FirstOrDefault(f => f.name == iFloderName)?.sensors;
        if (members == null || members.Count == 0) return false;
        int a = members.IndexOf(keyA), b = members.IndexOf(keyB);
        if (a >= 0 && b >= 0) (members[a], members[b]) = (members[b], members[a]);
        return true;
    }

    public void DeleteSensorFloder(string iName) => DeleteLast(CurrentSensorFloder, iName);

    public void DeleteControlFloder(string iName) => DeleteLast(CurrentControlFloder, iName);

    static void DeleteLast(List<FloderData> folders, string name)
    {
        int at = folders.FindLastIndex(f => f.name == name);
        if (at >= 0) folders.RemoveAt(at);
    }
}
