using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnik.Cloud.Wire;

/// <summary>One JSON setting for the whole service: the records name their members, so no naming policy.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
