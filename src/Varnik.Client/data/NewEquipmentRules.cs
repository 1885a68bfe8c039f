using System.Globalization;
using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Data;

/// <summary>What the editor screen typed in, at the moment it is sent.</summary>
public readonly record struct NewEquipmentForm(
    string Name, string Model, bool UseCustomModel, string EmsText, bool CheckEmsRange, bool HasBox, int SensorCount, int ControlCount);

/// <summary>A refusal to show: the title (may be empty) and the text key.</summary>
public readonly record struct EditorRefusal(string TitleKey, string MessageKey);

/// <summary>
/// The equipment editor's rules that need no screen: the EMS id range, the checks before sending, the EMS id
/// lock that makes the equipment's number the device of every field, and moving a field's key in its folder.
/// </summary>
public static class NewEquipmentRules
{
    /// <summary>The field-bus numbers an equipment can have.</summary>
    public const int EmsIdMin = 1, EmsIdMax = 255;

    public static readonly EditorRefusal EmsRange = new("NewEquipmentUI_Error_Msg_EMSIDFild", "NewEquipmentUI_Error_Msg_EMSIDRange");

    /// <summary>
    /// A whole number, with an optional sign. A typed field is read without the spaces around it; with
    /// <paramref name="trim"/> false the text is read as it stands (a spreadsheet cell), so a padded one is refused.
    /// </summary>
    public static bool TryWhole(string? text, out int value, bool trim = true) =>
        int.TryParse(trim ? (text ?? "").Trim() : text ?? "", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A finite number in the invariant form ("1.5", "-2e3"); <paramref name="trim"/> as for <see cref="TryWhole"/>.</summary>
    public static bool TryNumber(string? text, out float value, bool trim = true) =>
        float.TryParse(trim ? (text ?? "").Trim() : text ?? "", NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A whole number from 1 to 255.</summary>
    public static bool TryEmsId(string? text, out int id) => TryWhole(text, out id) && id >= EmsIdMin && id <= EmsIdMax;

    /// <summary>
    /// The check when the EMS id input loses focus: a whole number outside the range is refused (the input is
    /// then emptied); other text is left for the send to refuse.
    /// </summary>
    public static bool IsOutOfRange(string? text) => TryWhole(text, out int id) && (id < EmsIdMin || id > EmsIdMax);

    /// <summary>The first rule the form breaks, in the order the user is told; none when it may be sent.</summary>
    public static EditorRefusal? VerifyData(NewEquipmentForm form)
    {
        if (string.IsNullOrWhiteSpace(form.Name)) return new("", "NewEquipmentUI_Error_Msg_NoName");
        // A list of models the language table failed to give leaves nothing to choose either.
        if (string.IsNullOrWhiteSpace(form.Model)) return new("", "NewEquipmentUI_Error_Msg_NoModel");
        if (string.IsNullOrWhiteSpace(form.EmsText)) return new("", "NewEquipmentUI_Error_Msg_NoEMSID");
        // The number is read as it is sent: text or a number off the bus would be device 0 or worse.
        if (form.CheckEmsRange ? !TryEmsId(form.EmsText, out _) : !TryWhole(form.EmsText, out _)) return EmsRange;
        if (!form.HasBox) return new("", "NewEquipmentUI_Error_Msg_NoBox");
        if (form.SensorCount + form.ControlCount == 0) return new("", "NewEquipmentUI_Error_Msg_NoSensor");
        return null;
    }

    /// <summary>
    /// The display names of the fields that would share a key once every device is <paramref name="emsId"/>:
    /// each field whose address an earlier field already has.
    /// </summary>
    public static List<string> LockConflicts(IEnumerable<SensorData> fields, int emsId)
    {
        var formed = new HashSet<string>();
        var conflicts = new List<string>();
        foreach (var field in fields)
            if (!formed.Add(emsId + "-" + field.address)) conflicts.Add(field.display ?? "");
        return conflicts;
    }

    /// <summary>Every field gets the device <paramref name="emsId"/>; its folder keeps it at the same place.</summary>
    public static void ApplyLock(IEnumerable<SensorData> fields, List<FloderData> folders, int emsId)
    {
        foreach (var field in fields)
        {
            string oldKey = field.FieldKey;
            field.device = emsId;
            ReplaceKey(folders, oldKey, field.FieldKey);
        }
    }

    /// <summary>The first folder holding <paramref name="oldKey"/> holds <paramref name="newKey"/> in its place; a key in no folder stays in none.</summary>
    public static void ReplaceKey(List<FloderData> folders, string oldKey, string newKey)
    {
        if (oldKey == newKey) return;
        foreach (var folder in folders)
        {
            int at = folder.sensors.IndexOf(oldKey);
            if (at < 0) continue;
            folder.sensors[at] = newKey;
            return;
        }
    }

    /// <summary>The option text of a gateway: name, MAC address and id.</summary>
    public static string BoxOption(BoxData box) => box.name + " (" + box.macAddress + ") (" + box.boxID + ")";

    /// <summary>The model names of the language table; none, with the error logged, when its count is not a number.</summary>
    public static List<string>? DefaultModels(Func<string, string> text)
    {
        if (!TryWhole(text("Config_DefaultModel"), out int count) || count < 0)
        {
            Core.Log.Error("Config_DefaultModel 數量填錯");
            return null;
        }
        var models = new List<string>();
        for (int i = 1; i <= count; i++) models.Add(text("Config_DefaultModel" + i));
        return models;
    }
}
