using System.Text.Json.Serialization;

namespace Varnik.Client.Api.APIResult;

/// <summary>The answer of the version check.</summary>
public sealed class VersionResult
{
    /// <summary>Not sent by the server: set once the version check has passed on this device.</summary>
    [JsonPropertyName("passCheck")] public bool passCheck;
    [JsonPropertyName("appV")] public string? appV;
    /// <summary>Non-empty: this version must be updated from this store address.</summary>
    [JsonPropertyName("appURL")] public string? appURL;
    [JsonPropertyName("langV")] public string? langV;
    /// <summary>Non-empty: a newer language table can be downloaded from here.</summary>
    [JsonPropertyName("langURL")] public string? langURL;
    /// <summary>True switches the app into review mode.</summary>
    [JsonPropertyName("isReview")] public bool isReview { get; set; }
}

/// <summary>The answer of a successful login.</summary>
public sealed class LoginResult
{
    [JsonPropertyName("token")] public string? token;
    [JsonPropertyName("name")] public string? name;
    [JsonPropertyName("projectFolder")] public List<ProjectFolder>? projectFolder;
    /// <summary>"normal" lets the user in; anything else demands a password change first.</summary>
    [JsonPropertyName("state")] public string? state;
}

/// <summary>A bug report.</summary>
public sealed class BugDetail
{
    [JsonPropertyName("account")] public string? account;
    [JsonPropertyName("datetime")] public string? datetime;
    [JsonPropertyName("version")] public string? version;
    [JsonPropertyName("platform")] public string? platform;
    [JsonPropertyName("apiPath")] public string? apiPath;
    [JsonPropertyName("errorCode")] public string? errorCode;
    [JsonPropertyName("header")] public string? header;
    [JsonPropertyName("other")] public string? other;
}
