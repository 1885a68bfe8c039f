using System.Text.Json.Serialization;

namespace Varnik.Client.Api.APIResult;

/// <summary>The fast-report setting of one equipment: which sensors its list row shows.</summary>
public sealed class FirstReportOnline
{
    /// <summary>The equipment id.</summary>
    [JsonPropertyName("eid")] public string eid { get; set; } = "";
    [JsonPropertyName("isOpen")] public bool isOpen { get; set; }
    /// <summary>Each entry a device number and a register address joined by "-" (for example 1-30).</summary>
    [JsonPropertyName("addressList")] public List<string> addressList { get; set; } = new();
}
