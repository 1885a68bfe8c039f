using System.Text.Json;
using System.Text;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;

namespace Varnik.Platform;

/// <summary>One server-sent event: its name ("message" when none was given), its data lines joined, its id.</summary>
public sealed record PushStreamEvent(string Name, string Data, string? Id);

/// <summary>
/// Reads a server-sent event stream line by line: "event:", "data:" and "id:" fields, comment lines starting
/// with ":" ignored, an empty line ending the event.
/// </summary>
public sealed class PushEventReader
{
    string? m_Name, m_Id;
    readonly StringBuilder m_Data = new();
    bool m_HasData;

    /// <summary>Takes one line; returns the event it completes, or none.</summary>
    public PushStreamEvent? Feed(string line)
    {
        if (line.Length == 0)
        {
            if (m_Name == null && !m_HasData) return null;
            var done = new PushStreamEvent(m_Name ?? "message", m_Data.ToString(), m_Id);
            m_Name = null;
            m_Id = null;
            m_Data.Clear();
            m_HasData = false;
            return done;
        }
        if (line[0] == ':') return null;
        int colon = line.IndexOf(':');
        string field = colon < 0 ? line : line[..colon];
        string value = colon < 0 ? "" : line[(colon + 1)..];
        if (value.StartsWith(' ')) value = value[1..];
        switch (field)
        {
            case "event": m_Name = value; break;
            case "id": m_Id = value; break;
            case "data":
                if (m_HasData) m_Data.Append('\n');
                m_Data.Append(value);
                m_HasData = true;
                break;
        }
        return null;
    }

    /// <summary>A notification's data ({"title","body","data":{...}}), or none when it is not one.</summary>
    public static PushNotice? ParseNotification(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string Text(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var data = new Dictionary<string, string>();
            if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
                foreach (var p in d.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) data[p.Name] = p.Value.GetString()!;
            return new PushNotice(Text("title"), Text("body"), data);
        }
        catch (JsonException) { return null; }
    }
}
