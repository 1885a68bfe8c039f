using System.Text.Json.Serialization;

namespace Varnik.Client.Api.APIResult;

/// <summary>One site the account may see.</summary>
public sealed class ProjectData
{
    [JsonPropertyName("id")] public string id { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    /// <summary>Number of gateways.</summary>
    [JsonPropertyName("boxCount")] public int boxCount { get; set; }
    [JsonPropertyName("equipmentCount")] public int equipmentCount { get; set; }
    /// <summary>The account's role in this project (see PermissionManager).</summary>
    [JsonPropertyName("permission")] public string permission { get; set; } = "";
}

/// <summary>One project folder of the account.</summary>
public sealed class ProjectFolder
{
    [JsonPropertyName("name")] public string name { get; set; } = "";
    /// <summary>The ids of the projects in the folder, in the folder's order.</summary>
    [JsonPropertyName("projectList")] public List<string> projectList { get; set; } = new();
}

/// <summary>One field gateway of a project.</summary>
public sealed class BoxData
{
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("macAddress")] public string macAddress { get; set; } = "";
    [JsonPropertyName("boxID")] public string boxID { get; set; } = "";
}
