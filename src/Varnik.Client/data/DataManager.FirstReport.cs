using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;

namespace Varnik.Client.Data;

// The account's fast-report settings (which sensors an equipment-list row shows) and their defaults.
// The settings change here locally; they reach the server only when a screen saves the whole list.
public sealed partial class DataManager
{
    List<FirstReportOnline> firstReportOnline = new();

    /// <summary>Equipment models whose fast report is on by default.</summary>
    public readonly List<string> defaultModel = new();

    /// <summary>The sensors a default fast report shows, each device + "-" + address.</summary>
    public readonly List<string> defaultDeviceAddress = new();

    /// <summary>The live channel, which subscribes the topics of equipment whose fast report is on.</summary>
    public ILiveTopics? LiveTopics { get; set; }

    public List<FirstReportOnline> FirstReportOnline => firstReportOnline;

    /// <summary>Replaces the settings; a missing list keeps the current ones.</summary>
    public void SetFirstReport(List<FirstReportOnline>? data)
    {
        if (data == null) return;
        firstReportOnline = data;
    }

    public void ClearFirstReport() => firstReportOnline.Clear();

    /// <summary>Reads the default models and default sensors from the language table's configuration keys.</summary>
    public void InitFirstReportDefaultData()
    {
        defaultModel.Clear();
        defaultDeviceAddress.Clear();

        var modelCount = TextLookup.Get("Config_DefaultModel");
        if (!int.TryParse(modelCount, out int n))
        {
            Log.Error("Config_DefaultModel : " + modelCount);
            return;
        }
        for (int i = 1; i <= n; i++) defaultModel.Add(TextLookup.Get("Config_DefaultModel" + i));

        var addressCount = TextLookup.Get("Config_DefaultDeviceAddress");
        if (!int.TryParse(addressCount, out int m))
        {
            Log.Error("Config_DefaultDeviceAddress 數量填錯 : " + addressCount);
            return;
        }
        for (int i = 1; i <= m; i++) defaultDeviceAddress.Add(TextLookup.Get("Config_DefaultDeviceAddress" + i));
    }

    public bool isDefaultModel(string? model) => model != null && defaultModel.Contains(model);

    /// <summary>The first setting of the equipment, or none.</summary>
    public FirstReportOnline? SearchEIDInServer(string? eid) => firstReportOnline.FirstOrDefault(f => f.eid == eid);

    /// <summary>After an equipment list loads: default fast reports for equipment without a setting, live topics for those on.</summary>
    public void CreateFirstReport(List<EquipmentData>? equipmentDataList)
    {
        if (equipmentDataList == null) return;
        foreach (var equipment in equipmentDataList)
        {
            var setting = SearchEIDInServer(equipment.id);
            if (setting == null) OpenDefaultFirstReport(equipment);
            else if (setting.isOpen) LiveTopics?.SubscribeTopics(equipment.id, equipment.name);
        }
    }

    public void OpenDefaultFirstReport(EquipmentData equipmentData)
    {
        if (isDefaultModel(equipmentData.model)) UpdateFirstReport(equipmentData, null, true);
    }

    public void UpdateFirstReport(EquipmentData equipmentData, List<string>? deviceAddressList, bool openMQTT) =>
        UpdateFirstReport(new List<EquipmentData> { equipmentData }, deviceAddressList, openMQTT);

    /// <summary>
    /// Switches the fast report of each equipment on (with the given sensors, the defaults when none) or off
    /// (keeping its sensors for the next time), and follows with the live topics.
    /// </summary>
    public void UpdateFirstReport(List<EquipmentData> equipmentDataList, List<string>? deviceAddressList, bool openMQTT)
    {
        var addresses = deviceAddressList ?? defaultDeviceAddress;
        foreach (var equipment in equipmentDataList)
        {
            var setting = SearchEIDInServer(equipment.id);
            if (setting == null)
            {
                setting = new FirstReportOnline { eid = equipment.id };
                firstReportOnline.Add(setting);
                setting.addressList = new List<string>(addresses);
            }
            else if (openMQTT)
            {
                // Each setting owns its list: sharing the defaults' list would let one row's edit change them all.
                setting.addressList = new List<string>(addresses);
            }
            setting.isOpen = openMQTT;

            if (openMQTT) LiveTopics?.SubscribeTopics(equipment.id, equipment.name);
            else LiveTopics?.UnsubscribeTopics(equipment.id, equipment.name);
        }
    }

    /// <summary>One inquiry per setting (on or off), asking for the register addresses of its sensors.</summary>
    public List<v3_equipment_inquiry> GetFirstReportOnlineForV3()
    {
        var list = new List<v3_equipment_inquiry>();
        foreach (var setting in firstReportOnline)
        {
            var inquiry = new v3_equipment_inquiry { equipID = setting.eid };
            foreach (var entry in setting.addressList ?? new List<string>())
                if (TryParseDeviceAddress(setting.eid, entry, out _, out int address))
                    inquiry.address.Add(address);
            list.Add(inquiry);
        }
        return list;
    }

    /// <summary>One inquiry per setting, asking for its sensors by device and address.</summary>
    public List<v4_equipment_inquiry> GetFirstReportOnlineForV4()
    {
        var list = new List<v4_equipment_inquiry>();
        foreach (var setting in firstReportOnline)
        {
            var inquiry = new v4_equipment_inquiry { equipID = setting.eid };
            foreach (var entry in setting.addressList ?? new List<string>())
                if (TryParseDeviceAddress(setting.eid, entry, out int device, out int address))
                    inquiry.sensors.Add(new v4_equipment_inquiry_sensors { device = device, address = address });
            list.Add(inquiry);
        }
        return list;
    }

    /// <summary>The default sensor at <paramref name="index"/>, or "" beyond the list.</summary>
    public string GetDefaultDeviceAddress(int index) =>
        index >= 0 && index < defaultDeviceAddress.Count ? defaultDeviceAddress[index] : "";

    /// <summary>The (device, address) of the default sensor at <paramref name="index"/>; (0, 0) beyond the list or when malformed.</summary>
    public (int device, int address) GetDefaultDeviceAddressToInt(int index)
    {
        if (index < 0 || index >= defaultDeviceAddress.Count) return (0, 0);
        var entry = defaultDeviceAddress[index];
        if (!SplitDeviceAddress(entry, out int device, out int address))
        {
            Log.Error(string.Format("DefaultDeviceAddress 錯誤：{0}", entry));
            return (0, 0);
        }
        return (device, address);
    }

    public SensorData GetDefaultDeviceAddressToSensorData(int index)
    {
        var (device, address) = GetDefaultDeviceAddressToInt(index);
        return new SensorData { device = device, address = address };
    }

    static bool TryParseDeviceAddress(string eid, string? entry, out int device, out int address)
    {
        if (SplitDeviceAddress(entry, out device, out address)) return true;
        Log.Error(string.Format("{0}的設備快報address錯誤{1}", eid, entry));
        return false;
    }

    /// <summary>Reads "device-address" with both parts whole numbers.</summary>
    static bool SplitDeviceAddress(string? entry, out int device, out int address)
    {
        device = address = 0;
        if (string.IsNullOrEmpty(entry)) return false;
        int dash = entry.IndexOf('-');
        if (dash < 0) return false;
        return int.TryParse(entry.AsSpan(0, dash), out device) && int.TryParse(entry.AsSpan(dash + 1), out address);
    }
}
