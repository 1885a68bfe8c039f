using System.Text.Json.Serialization;

namespace Varnik.Client.Api.APIResult;

/// <summary>The answer of the version check.</summary>
public sealed class VersionResult
{
    /// <summary>Not sent by the server: set once the version check has passed on this device.</summary>
    [JsonPropertyName("passCheck")] public bool passCheck { get; set; }
    [JsonPropertyName("appV")] public string appV { get; set; } = "";
    /// <summary>Non-empty: this version must be updated from this store address.</summary>
    [JsonPropertyName("appURL")] public string appURL { get; set; } = "";
    [JsonPropertyName("langV")] public string langV { get; set; } = "";
    /// <summary>Non-empty: a newer language table can be downloaded from here.</summary>
    [JsonPropertyName("langURL")] public string langURL { get; set; } = "";
    /// <summary>True switches the app into review mode.</summary>
    [JsonPropertyName("isReview")] public bool isReview { get; set; }
}

/// <summary>The answer of a successful login.</summary>
public sealed class LoginResult
{
    [JsonPropertyName("token")] public string token { get; set; } = "";
    [JsonPropertyName("name")] public string name { get; set; } = "";
    [JsonPropertyName("projectFolder")] public List<ProjectFolder> projectFolder { get; set; } = new();
    /// <summary>"normal" lets the user in; anything else demands a password change first.</summary>
    [JsonPropertyName("state")] public string state { get; set; } = "";
}

/// <summary>A bug report.</summary>
public sealed class BugDetail
{
    [JsonPropertyName("account")] public string account { get; set; } = "";
    [JsonPropertyName("datetime")] public string datetime { get; set; } = "";
    [JsonPropertyName("version")] public string version { get; set; } = "";
    [JsonPropertyName("platform")] public string platform { get; set; } = "";
    [JsonPropertyName("apiPath")] public string apiPath { get; set; } = "";
    [JsonPropertyName("errorCode")] public string errorCode { get; set; } = "";
    [JsonPropertyName("header")] public string header { get; set; } = "";
    [JsonPropertyName("other")] public string other { get; set; } = "";
}
