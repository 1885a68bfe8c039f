using System.Text.Json.Serialization;

namespace Varnik.Client.Api.APIResult;

/// <summary>One project folder of the account: its name and the ids of its projects, in order.</summary>
public sealed class ProjectFolder
{
    [JsonPropertyName("name")] public string? name;
    [JsonPropertyName("projectList")] public List<string>? projectList;
}
