/*
 * Judges the body that creates or updates an equipment, without changing it or holding state. The
 * Save handler runs Malformed first, because the later checks read list entries and folder
 * contents without testing them for null. A new equipment then needs only the duplicate check,
 * against an empty field list. An update goes through ForeignId, then LockedChange, and hands
 * HasDuplicateKeys to the store, which calls it with the stored fields. Null or false means
 * nothing was found; otherwise the first problem is returned.
 */
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// Checks a create or update body: field keys (device-address) unique within sensors and within controllers,
/// ids that belong to the equipment, and, for an update, that every change is one the role may make.
/// </summary>
public static class EditRules
{
    /// <summary>
    /// The answer to a duplicate key both when creating and when updating.
    /// </summary>
    public const string DuplicateKeyText = "sensor setting error";

    /// <summary>The field-bus numbers an equipment can have.</summary>
    public const int MinEmsId = 1, MaxEmsId = 255;

    /// <summary>
    /// Save asks this for a new equipment, but for an update only when the number differs from the
    /// stored one.
    /// </summary>
    public static bool IsEmsIdInRange(int emsId) => emsId is >= MinEmsId and <= MaxEmsId;

    /// <summary>
    /// What makes a create or update body unusable before any rule is asked: empty list entries, numbers that
    /// are not finite or far out of range, texts and lists past their bounds. The reason, or null.
    /// </summary>
    public static string? Malformed(UpdateEquipment body)
    {
        // The non-generic IList lets lists with different element types go through one loop.
        var lists = new (string Name, System.Collections.IList? List)[]
        {
            ("sensors", body.sensors), ("controllers", body.controllers), ("delSensors", body.delSensors),
            ("delControllers", body.delControllers), ("sensorFolder", body.sensorFolder), ("controlFolder", body.controlFolder),
        };
        foreach (var (name, list) in lists)
        {
            if (list == null) continue;
            // The end of the name picks the limit: sensorFolder and controlFolder are held to
            // MaxFolders, the four field lists to MaxFields.
            if (list.Count > (name.EndsWith("Folder") ? InputLimits.MaxFolders : InputLimits.MaxFields)) return $"{name} has too many entries";
            // This has to come before the loops below, which read properties of each entry and
            // would throw on a null one.
            foreach (var entry in list)
                if (entry == null) return $"empty entry in {name}";
        }
        // TooLong gives null for a text within its bound, so the ?? chain keeps the first
        // complaint.
        var text = InputLimits.TooLong("name", body.name, InputLimits.Name) ?? InputLimits.TooLong("model", body.model, InputLimits.ShortText);
        if (text != null) return text;
        // Entries in the two delete lists are not looked into here, as the other checks use
        // nothing of them but their ids.
        foreach (var s in (body.sensors ?? []).Concat(body.controllers ?? []))
        {
            if (!InputLimits.IsSaneNumber(s.upper) || !InputLimits.IsSaneNumber(s.lower) || !InputLimits.IsSaneNumber(s.value))
                return $"upper, lower and value must be finite numbers within ±{InputLimits.MaxMagnitude:0e0}";
            if (s.device is < 0 or > InputLimits.MaxFieldAddress || s.address is < 0 or > InputLimits.MaxFieldAddress)
                return $"device and address must be whole numbers from 0 to {InputLimits.MaxFieldAddress}";
            // A missing frequency is allowed; LockedChange reads it as a new Frequency.
            var f = s.frequency;
            if (f != null && (f.minutes is < 0 or > InputLimits.MaxFrequency || f.times is < 0 or > InputLimits.MaxFrequency))
                return $"minutes and times must be whole numbers from 0 to {InputLimits.MaxFrequency}";
            text = InputLimits.TooLong("display", s.display, InputLimits.Name) ?? InputLimits.TooLong("type", s.type, InputLimits.ShortText)
                ?? InputLimits.TooLong("unit", s.unit, InputLimits.ShortText);
            if (text != null) return text;
        }
        foreach (var folder in (body.sensorFolder ?? []).Concat(body.controlFolder ?? []))
        {
            if (InputLimits.TooLong("folder name", folder.name, InputLimits.Name) is { } tooLong) return tooLong;
            if ((folder.sensors?.Count ?? 0) > InputLimits.MaxFields) return "a folder has too many entries";
            if (folder.sensors != null && folder.sensors.Any(k => k == null || k.Length > InputLimits.ShortText)) return "a folder lists an empty or overlong field key";
        }
        return null;
    }

    /// <summary>Duplicate keys among the fields the equipment would have after the change.</summary>
    public static bool HasDuplicateKeys(UpdateEquipment body, List<SensorRow> current)
    {
        // Sensors and controllers are judged apart, so a sensor and a controller may share the key
        // 1-30.
        foreach (var kind in new[] { SensorRow.SensorKind, SensorRow.ControllerKind })
        {
            var listed = (kind == 0 ? body.sensors : body.controllers) ?? [];
            var deleted = ((kind == 0 ? body.delSensors : body.delControllers) ?? []).Select(d => d.id).Where(i => !string.IsNullOrEmpty(i)).ToHashSet();
            var listedIds = listed.Select(s => s.id).Where(i => !string.IsNullOrEmpty(i)).ToHashSet();
            // The outcome is the stored fields that are neither deleted nor listed, plus the
            // listed ones with their new keys. With A at 1-30 and B at 1-31 stored, listing only A
            // at 1-31 clashes with B. Listing both with their keys swapped does not clash, because
            // their stored keys are left out.
            var keys = current.Where(f => f.Kind == kind && !deleted.Contains(f.Data.id) && !listedIds.Contains(f.Data.id)).Select(f => f.Data.Key)
                .Concat(listed.Select(s => s.Key));
            var seen = new HashSet<string>();
            // Add returns false for a key already in the set, so the search ends at the first
            // repeat.
            if (keys.Any(k => !seen.Add(k))) return true;
        }
        return false;
    }

    /// <summary>An id in the body that is not a field of this kind of this equipment, or null.</summary>
    public static string? ForeignId(UpdateEquipment body, List<SensorRow> current)
    {
        foreach (var kind in new[] { SensorRow.SensorKind, SensorRow.ControllerKind })
        {
            // Ids are gathered per kind, so a sensor's id placed among the controllers counts as
            // foreign too.
            var own = current.Where(f => f.Kind == kind).Select(f => f.Data.id).ToHashSet();
            // Entries without an id are new fields and are skipped. An unknown id has to be caught
            // here, because LockedChange passes over ids it cannot find.
            var ids = ((kind == 0 ? body.sensors : body.controllers) ?? []).Concat((kind == 0 ? body.delSensors : body.delControllers) ?? [])
                .Select(s => s.id).Where(i => !string.IsNullOrEmpty(i));
            var foreign = ids.FirstOrDefault(i => !own.Contains(i));
            if (foreign != null) return foreign;
        }
        return null;
    }

    /// <summary>The first change the role may not make, or null when every change is allowed.</summary>
    public static ControlPermission? LockedChange(UpdateEquipment body, EquipmentRow e, List<SensorRow> current, BoxData newBox, string role)
    {
        bool Locked(ControlPermission p) => Rights.IsLocked(p, role);
        // A missing text compares as an empty one, so null against a stored empty name is no
        // change.
        if (Locked(ControlPermission.Edit_RenameEquipment) && (body.name ?? "") != e.Name) return ControlPermission.Edit_RenameEquipment;
        if (Locked(ControlPermission.Edit_EquipmentNumber) && (body.model ?? "") != e.Model) return ControlPermission.Edit_EquipmentNumber;
        if (Locked(ControlPermission.Edit_EquipmentEMSID) && body.emsID != e.EmsId) return ControlPermission.Edit_EquipmentEMSID;
        // When the body names no box, the caller passes the stored box id, and this sees no
        // change.
        if (Locked(ControlPermission.Edit_EquipmentBox) && newBox.boxID != e.BoxId) return ControlPermission.Edit_EquipmentBox;

        foreach (var kind in new[] { SensorRow.SensorKind, SensorRow.ControllerKind })
        {
            var listed = (kind == 0 ? body.sensors : body.controllers) ?? [];
            var deleted = (kind == 0 ? body.delSensors : body.delControllers) ?? [];
            // Ids must be unique within a kind, or ToDictionary throws.
            var byId = current.Where(f => f.Kind == kind).ToDictionary(f => f.Data.id ?? "");
            // Adding or deleting a field needs the same right as moving it to another device or
            // address.
            if (Locked(ControlPermission.Edit_SensorControl_Change) && (deleted.Count > 0 || listed.Any(s => string.IsNullOrEmpty(s.id))))
                return ControlPermission.Edit_SensorControl_Change;
            foreach (var s in listed.Where(s => !string.IsNullOrEmpty(s.id) && byId.ContainsKey(s.id!)))
            {
                var old = byId[s.id!].Data;
                var f = s.frequency ?? new Frequency();
                // Each row pairs a right with whether this field's edit would use it. The row
                // order decides which right is reported when several locked ones are touched: a
                // changed address comes before a changed unit.
                var checks = new (ControlPermission Op, bool Changed)[]
                {
                    (ControlPermission.Edit_SensorControl_Change, s.device != old.device || s.address != old.address),
                    (ControlPermission.Edit_SensorControl_type, (s.type ?? "") != old.type),
                    (ControlPermission.Edit_SensorControl_unit, (s.unit ?? "") != old.unit),
                    (ControlPermission.Edit_SensorControl_upperlower, s.upper != old.upper || s.lower != old.lower || s.disableAlert != old.disableAlert),
                    (ControlPermission.Edit_SensorControl_minutes, f.minutes != old.frequency!.minutes),
                    (ControlPermission.Edit_SensorControl_times, f.times != old.frequency!.times),
                    (ControlPermission.Edit_SensorControl_display, (s.display ?? "") != old.display),
                    (ControlPermission.Edit_SensorControl_Hide, s.ownerHidden != old.ownerHidden),
                };
                // A changed value whose right is open passes, and so does a locked right whose
                // value stayed the same.
                foreach (var (op, changed) in checks)
                    if (changed && Locked(op)) return op;
            }
            // The order of the fields and inside folders is "sort"; which folder holds which field is "folder".
            var oldOrder = current.Where(f => f.Kind == kind).Select(f => f.Data.id).ToList();
            var newOrder = listed.Select(s => s.id).ToList();
            // Positions are compared only when both lists are equally long. Stored a, b, c against
            // listed a, c, b is a sort; against a, c the lengths differ and nothing is compared.
            if (Locked(ControlPermission.Edit_SensorControl_Sort) && newOrder.Count == oldOrder.Count && !newOrder.SequenceEqual(oldOrder))
                return ControlPermission.Edit_SensorControl_Sort;
            var oldFolders = kind == 0 ? e.SensorFolders : e.ControlFolders;
            var newFolders = (kind == 0 ? body.sensorFolder : body.controlFolder) ?? [];
            // Which folder holds a field is not refused: no screen of the app asks for that right, so the app lets
            // every editing role move fields between folders.
            if (Locked(ControlPermission.Edit_SensorControl_Sort) && SameMembership(oldFolders, newFolders) && !SameOrder(oldFolders, newFolders))
                return ControlPermission.Edit_SensorControl_Sort;
        }
        return null;
    }

    private static bool SameMembership(List<FloderData> a, List<FloderData> b)
    {
        // Folders of the same name merge into one set, and a missing name counts as empty, so
        // ToDictionary never meets a repeated name.
        static Dictionary<string, HashSet<string>> Sets(List<FloderData> f) =>
            f.GroupBy(x => x.name ?? "").ToDictionary(g => g.Key, g => g.SelectMany(x => x.sensors ?? []).ToHashSet());
        var sa = Sets(a);
        var sb = Sets(b);
        // With equal counts, finding every name of one side in the other means the names agree in
        // both directions.
        return sa.Count == sb.Count && sa.All(kv => sb.TryGetValue(kv.Key, out var other) && other.SetEquals(kv.Value));
    }

    /// <summary>
    /// The counts must be compared first, because Zip stops at the shorter list and would ignore
    /// folders left over in the longer one.
    /// </summary>
    private static bool SameOrder(List<FloderData> a, List<FloderData> b) =>
        a.Count == b.Count && a.Zip(b).All(p => p.First.name == p.Second.name && (p.First.sensors ?? []).SequenceEqual(p.Second.sensors ?? []));
}
