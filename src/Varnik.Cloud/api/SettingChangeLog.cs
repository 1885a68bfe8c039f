using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// The log entry of an equipment created or edited, in the form the app reads: the value "change", a "{{new}}"
/// line per sensor or controller added and a "{{del}}" line per one removed, then who did it as "{{account}}",
/// "{{name}}" and "{{email}}" lines.
/// </summary>
public static class SettingChangeLog
{
    public const string Value = "change";

    public static List<string> Detail(Account? who, IEnumerable<string> added, IEnumerable<string> removed)
    {
        var lines = new List<string>();
        lines.AddRange(added.Select(name => "{{new}}:" + Clean(name)));
        lines.AddRange(removed.Select(name => "{{del}}:" + Clean(name)));
        if (who != null)
        {
            lines.Add("{{account}}:" + Clean(who.Name));
            if (who.DisplayName.Length > 0) lines.Add("{{name}}:" + Clean(who.DisplayName));
            if (who.Email.Length > 0) lines.Add("{{email}}:" + Clean(who.Email));
        }
        return lines;
    }

    /// <summary>The fields an edit adds (no id yet) and removes (stored, no longer sent), by their display names.</summary>
    public static (List<string> Added, List<string> Removed) Changes(UpdateEquipment body, IReadOnlyList<SensorRow> stored)
    {
        var sent = (body.sensors ?? []).Concat(body.controllers ?? []).ToList();
        var kept = sent.Select(f => f.id).Where(id => !string.IsNullOrEmpty(id)).ToHashSet(StringComparer.Ordinal);
        var added = sent.Where(f => string.IsNullOrEmpty(f.id)).Select(f => f.display ?? "").ToList();
        var removed = stored.Where(r => !kept.Contains(r.Data.id ?? "")).Select(r => r.Data.display ?? "").ToList();
        return (added, removed);
    }

    // A detail line is a name, a colon and a value that ends at the next colon: a colon inside would cut it short.
    static string Clean(string text) => text.Replace(':', '：').Trim();
}
