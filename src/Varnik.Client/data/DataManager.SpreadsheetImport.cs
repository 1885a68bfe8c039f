using System.Globalization;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Data;

// The spreadsheet the equipment list downloaded for the editor's import: kept until it is read or the user
// leaves, then read into the current template and the editor's folders.
public sealed partial class DataManager
{
    /// <summary>The sheet the last download was of; "" before any.</summary>
    public string DownloadCSVSheetName { get; private set; } = "";

    /// <summary>The downloaded CSV text; "" before any.</summary>
    public string DownloadCSVText { get; private set; } = "";

    /// <summary>Why the last import failed; "" when it did not.</summary>
    public string DownloadCSVErrorMsg { get; set; } = "";

    public string GetDownloadCSVErrorMsg() => DownloadCSVErrorMsg;

    /// <summary>Keeps a downloaded sheet for the import; a new download starts without an error.</summary>
    public void SetDownloadCSV(string sheetName, string value)
    {
        DownloadCSVSheetName = sheetName ?? "";
        DownloadCSVText = value ?? "";
        DownloadCSVErrorMsg = "";
    }

    public void ClearDownloadCSV() => SetDownloadCSV("", "");

    // Columns of the sheet; 0, 3 and 6 are notes for the people who fill it in.
    const int ColDevice = 1, ColAddress = 2, ColUnit = 4, ColOwnerHidden = 5, ColUpper = 7, ColLower = 8,
        ColMinutes = 9, ColTimes = 10, ColDisplay = 11, ColFloder = 12, ColKind = 13, ColType = 14, ColPush = 15;

    /// <summary>
    /// Reads the downloaded sheet into a template named after the sheet (the editor's current template) and its
    /// folder column into the editor's folders. The error text names every faulty column of the first faulty
    /// line; the lines before it are kept.
    /// </summary>
    public void GetDownloadCSV()
    {
        DownloadCSVErrorMsg = "";
        var text = DownloadCSVText ?? "";
        if (text.Length == 0) { DownloadCSVErrorMsg = TextLookup.Get("DialogDownloadCSV_Msg_Error_tableEmpty"); return; }
        // A sheet that is not shared answers with the sign-in page instead of the table.
        if (text.Contains("<!DOCTYPE html>")) { DownloadCSVErrorMsg = TextLookup.Get("DialogDownloadCSV_Msg_Error_noShare"); return; }
        var lines = text.Split('\n');
        // A header alone has no field to read, whether or not a line end (or blank lines) follow it.
        if (!lines.Skip(1).Any(l => CleanLine(l).Length > 0)) { DownloadCSVErrorMsg = TextLookup.Get("DialogDownloadCSV_Msg_Error_noSeneor"); return; }

        var template = new TemplateDetailData { name = DownloadCSVSheetName ?? "" };
        var sensorTypes = FieldVocabulary.TypeKeys(isSensor: true);
        var controlTypes = FieldVocabulary.TypeKeys(isSensor: false);
        var pushKinds = FieldVocabulary.PushKindKeys();
        var errors = new List<string>();

        for (int lineNumber = 1; lineNumber < lines.Length; lineNumber++)
        {
            var line = CleanLine(lines[lineNumber]);
            if (line.Length == 0) continue;
            var fields = line.Split(',');
            string Field(int i) => i < fields.Length ? fields[i] : "";
            string number = lineNumber.ToString(CultureInfo.InvariantCulture);
            void Fail(string key) => errors.Add(TextLookup.Get(key, number));

            bool isSensor = Field(ColKind) == "sensor";
            var list = isSensor ? template.sensors : template.controllers;
            bool deviceOk = TryWhole(Field(ColDevice), out int device);
            if (!deviceOk) Fail("DialogDownloadCSV_Msg_Error_deviceFormat");
            bool addressOk = TryWhole(Field(ColAddress), out int address);
            if (!addressOk) Fail("DialogDownloadCSV_Msg_Error_addressFormat");
            // Only a key that could be read can repeat another.
            if (deviceOk && addressOk && !VerifyPass(list, device + "-" + address)) Fail("DialogDownloadCSV_Msg_Error_sameDevice");
            var type = Field(ColType);
            if (!(isSensor ? sensorTypes : controlTypes).Contains(type)) Fail("DialogDownloadCSV_Msg_Error_typeFormat");
            if (!TryWhole(TextLookup.Get(type + "Unit"), out _)) Fail("DialogDownloadCSV_Msg_Error_unitFormat");
            bool ownerHidden = false;
            if (!bool.TryParse(Field(ColOwnerHidden), out ownerHidden)) Fail("DialogDownloadCSV_Msg_Error_ownerHiddenFormat");
            var push = Field(ColPush);
            if (!pushKinds.Contains(push)) Fail("DialogDownloadCSV_Msg_Error_pushFormat");
            if (!TryNumber(Field(ColUpper), out float upper)) Fail("DialogDownloadCSV_Msg_Error_upperFormat");
            if (!TryNumber(Field(ColLower), out float lower)) Fail("DialogDownloadCSV_Msg_Error_lowerFormat");
            if (!TryWhole(Field(ColMinutes), out int minutes)) Fail("DialogDownloadCSV_Msg_Error_minutesFormat");
            if (!TryWhole(Field(ColTimes), out int times)) Fail("DialogDownloadCSV_Msg_Error_timesFormat");
            if (errors.Count > 0) break;

            var stored = UIHelper.GetUpperAndLower(isSensor, type, upper, lower, PushOf(push));
            var record = new SensorData
            {
                device = device, address = address, type = type, unit = Field(ColUnit), ownerHidden = ownerHidden,
                disableAlert = stored.pushType == SensorPushType.ClosePush, upper = stored.upper, lower = stored.lower,
                display = Field(ColDisplay), frequency = new Frequency { minutes = minutes, times = times },
            };
            list.Add(record);
            var floder = Field(ColFloder);
            if (floder.Length > 0)
            {
                if (isSensor) AddFloderInSensor(floder); else AddFloderInControl(floder);
                AddSensorInFloder(isSensor, floder, record.FieldKey);
            }
        }
        DownloadCSVErrorMsg = string.Join("\n", errors);
        // Also after a faulty line: the lines before it are what the user sees next to the error.
        CurrentTemplate = template;
    }

    static SensorPushType PushOf(string key) => key switch
    {
        "closePush" => SensorPushType.ClosePush,
        "onlyUpperPush" => SensorPushType.OnlyUpperPush,
        "onlyLowerPush" => SensorPushType.OnlyLowerPush,
        _ => SensorPushType.OpenPush,
    };

    // Every carriage return and double quote goes: quotes are dropped, not read.
    static string CleanLine(string line) => line.Replace("\r", "").Replace("\"", "");

    // A cell is read as it stands: the editor's typed fields forgive the spaces around a number, a sheet does not.
    static bool TryWhole(string text, out int value) => NewEquipmentRules.TryWhole(text, out value, trim: false);

    static bool TryNumber(string text, out float value) => NewEquipmentRules.TryNumber(text, out value, trim: false);
}
