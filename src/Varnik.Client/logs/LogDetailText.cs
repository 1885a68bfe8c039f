/*
 * Turns one log entry into the multi-line text of its detail view. Build first splits the entry's
 * detail lines into name and value pairs, then writes the equipment line and lets the tag choose
 * which lines follow. The local functions share that pair list and the text builder. A tag without
 * a case yields the equipment line alone.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;

namespace Varnik.Client.Logs;

/// <summary>The text of the log detail: the equipment, then what the entry's tag says about its detail lines.</summary>
public static class LogDetailText
{
    /// <summary>A detail line split at its first colon; the value ends at a further colon. None without a colon.</summary>
    public static (string Name, string Value)? Split(string? line)
    {
        if (line == null) return null;
        int colon = line.IndexOf(':');
        if (colon < 0) return null;
        string value = line[(colon + 1)..];
        int next = value.IndexOf(':');
        // "{{upper}}: 30:5" gives the name "{{upper}}" and the value "30"; the name is not
        // trimmed, so a leading space would keep it from matching below.
        if (next >= 0) value = value[..next];
        return (line[..colon], value.Trim());
    }

    public static string Build(LogData entry)
    {
        var lines = (entry.detail ?? new List<string>()).Select(Split).Where(l => l != null).Select(l => l!.Value).ToList();
        // Repeated names are joined with ", "; with no match the result is empty and the limit's
        // label stands alone.
        string Values(string name) => string.Join(", ", lines.Where(l => l.Name == name).Select(l => l.Value));
        var text = new System.Text.StringBuilder(TextLookup.Get("DialogLogDetail_EquipmentName", entry.equipName));
        void Line(string part) => text.Append('\n').Append(part);

        switch (entry.tag)
        {
            case "alarm":
            case "alert":
                Line(TextLookup.Get("DialogLogDetail_Sensor", entry.contnet));
                Line(TextLookup.Get("DialogLogDetail_ErrorValue", entry.value));
                Line(TextLookup.Get("DialogLogDetail_Upper") + Values("{{upper}}"));
                Line(TextLookup.Get("DialogLogDetail_Lower") + Values("{{lower}}"));
                break;
            // Must stay ahead of the plain "setting" case, which matches change entries too.
            case "setting" when entry.value == "change":
                Line(TextLookup.Get("DialogLogDetail_ChangeSensor"));
                if (lines.Any(l => l.Name == "{{new}}")) Line(TextLookup.Get("DialogLogDetail_New") + Values("{{new}}"));
                if (lines.Any(l => l.Name == "{{del}}")) Line(TextLookup.Get("DialogLogDetail_Delete") + Values("{{del}}"));
                // Who made the change, when the entry says.
                if (lines.Any(l => WhoKey(l.Name) != null)) WhoSetting();
                break;
            case "setting":
                Line(TextLookup.Get("DialogLogDetail_Controller", entry.contnet));
                // Unlike the change case, this writes the heading even when no detail line names
                // anybody.
                WhoSetting();
                break;
        }
        return text.ToString();

        void WhoSetting()
        {
            Line(TextLookup.Get("DialogLogDetail_WhoSetting"));
            foreach (var (name, value) in lines)
                if (WhoKey(name) is { } key) Line(TextLookup.Get(key, value));
        }
    }

    /// <summary>
    /// Null marks a name that is not about a person, which both filters out such lines and decides
    /// whether a change entry gets the heading.
    /// </summary>
    static string? WhoKey(string name) => name switch
    {
        "{{account}}" => "DialogLogDetail_Account",
        "{{name}}" => "DialogLogDetail_Name",
        "{{email}}" => "DialogLogDetail_Email",
        _ => null,
    };
}
