using System.Text.Json;
using System.Text.Json.Serialization;
using Varnik.Client.Core;

namespace Varnik.Client.Api;

/// <summary>
/// Reads and writes the server's JSON records. Every record field states its JSON name, so no naming policy
/// applies; members the record does not know are ignored and members the text lacks keep their defaults.
/// </summary>
public static class JsonHelper
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        // Chinese texts stay readable in bodies and logs.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string SerializeObject<T>(T value)
    {
        try { return JsonSerializer.Serialize(value, Options); }
        catch (Exception e)
        {
            Log.Error("JsonSerializeObject fail + " + e.Message + "\n" + LogText.Head(value?.ToString()));
            return "";
        }
    }

    /// <summary>
    /// The record in <paramref name="text"/>; none for an empty text; a new empty record (an empty list for
    /// list types) when the text does not parse.
    /// </summary>
    public static T? DeserializeObject<T>(string? text) => DeserializeObject<T>(text, logText: true);

    /// <param name="logText">False for answers that must never reach the log (the login answer carries the token).</param>
    public static T? DeserializeObject<T>(string? text, bool logText)
    {
        if (string.IsNullOrWhiteSpace(text)) return default;
        try { return JsonSerializer.Deserialize<T>(text, Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("JsonDeserializeObject fail + " + e.Message + "\n" + (logText ? LogText.Head(text) : "(not logged)"));
            return EmptyRecord<T>();
        }
    }

    /// <summary>
    /// The record in <paramref name="text"/> (none for an empty text), or false when the text is not that record:
    /// an answer that does not parse is a failure to report, never an empty record to show as "nothing there".
    /// </summary>
    public static bool TryDeserializeObject<T>(string? text, out T? value, bool logText = true)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return true;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // Only the start of the text: a broken answer may be megabytes of binary.
            Log.Error("JsonDeserializeObject fail + " + e.Message + "\n" + (logText ? LogText.Head(text) : "(not logged)"));
            return false;
        }
    }


    static T? EmptyRecord<T>()
    {
        var type = typeof(T);
        if (type.IsArray) return (T)(object)Array.CreateInstance(type.GetElementType()!, 0);
        if (type == typeof(string)) return (T)(object)"";
        try { return (T?)Activator.CreateInstance(type); }
        catch (Exception) { return default; }
    }
}
