using System.Text.Json.Serialization;

namespace Varnik.Client.Core;

/// <summary>
/// One edition of the app: where its cloud service lives, how it identifies itself and how it looks.
/// Editions are data (editions.json shipped with the app); every value can be overridden at start.
/// </summary>
public sealed class Edition
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("apiBase")] public string ApiBase { get; set; } = "";
    [JsonPropertyName("system")] public string SystemId { get; set; } = "";
    [JsonPropertyName("applicationKey")] public string ApplicationKey { get; set; } = "Mobile_varnik";
    [JsonPropertyName("brokerHost")] public string BrokerHost { get; set; } = "";
    [JsonPropertyName("brokerPort")] public int BrokerPort { get; set; } = 8800;
    [JsonPropertyName("brokerUser")] public string BrokerUser { get; set; } = "";
    [JsonPropertyName("brokerPassword")] public string BrokerPassword { get; set; } = "";
    /// <summary>
    /// How the app logs in to the broker: "shared", the edition's user name and password, which every device and
    /// peer speaks and which lets a connection hear any site; or "session", the edition's user name with the
    /// session token of the signed-in account as the password, so the broker lets it hear only that account's
    /// equipment (a broker that takes token logins is needed).
    /// </summary>
    [JsonPropertyName("brokerAuth")] public string BrokerAuth { get; set; } = "shared";
    /// <summary>PEM file of the root the broker's certificate must chain to; empty means the system roots.</summary>
    [JsonPropertyName("brokerCa")] public string BrokerCa { get; set; } = "";
    /// <summary>Base address of the push gateway that stands in for the phone's push service.</summary>
    [JsonPropertyName("pushGateway")] public string PushGateway { get; set; } = "";
    [JsonPropertyName("demoAccount")] public string DemoAccount { get; set; } = "";
    [JsonPropertyName("demoPassword")] public string DemoPassword { get; set; } = "";
    /// <summary>
    /// CSV export of the online localisation spreadsheet, fetched instead of a language table the version answer
    /// offers from file storage; empty: the offered address is used as it is.
    /// </summary>
    [JsonPropertyName("languageSheetUrl")] public string LanguageSheetUrl { get; set; } = "";
    /// <summary>The account name shown in review mode instead of the server's.</summary>
    [JsonPropertyName("reviewDisplayName")] public string ReviewDisplayName { get; set; } = "Demo";
    /// <summary>True: a newer language table is read from the packaged "localization.csv" instead of the download.</summary>
    [JsonPropertyName("languageFormLocal")] public bool LanguageFormLocal { get; set; }
    /// <summary>True when the app starts the stand-in cloud service in-process (the local edition).</summary>
    [JsonPropertyName("embeddedService")] public bool EmbeddedService { get; set; }
    [JsonPropertyName("style")] public EditionStyle Style { get; set; } = new();
}

/// <summary>
/// How an edition looks: picture files (relative to the app folder) and its two main colours. An edition
/// without a picture of a kind keeps what the layouts were drawn with.
/// </summary>
public sealed class EditionStyle
{
    /// <summary>The full-screen background behind every screen.</summary>
    [JsonPropertyName("background")] public string Background { get; set; } = "";
    [JsonPropertyName("logo")] public string Logo { get; set; } = "";
    /// <summary>A switched-on and a switched-off toggle.</summary>
    [JsonPropertyName("toggleOn")] public string ToggleOn { get; set; } = "";
    [JsonPropertyName("toggleOff")] public string ToggleOff { get; set; } = "";
    /// <summary>The background of a selected item (the current tab).</summary>
    [JsonPropertyName("selectBG")] public string SelectBG { get; set; } = "";
    /// <summary>The main colour of pictures (selected tabs, toggles, primary buttons) as "#RRGGBB".</summary>
    [JsonPropertyName("mainColor")] public string MainColor { get; set; } = "#2E8BFF";
    /// <summary>The main colour of texts (the selected tab's label); empty: the main colour.</summary>
    [JsonPropertyName("mainTextColor")] public string MainTextColor { get; set; } = "";
}

public sealed class EditionsFile
{
    [JsonPropertyName("default")] public string Default { get; set; } = "local";
    [JsonPropertyName("editions")] public List<Edition> Editions { get; set; } = new();
}

/// <summary>
/// The editions file read through generated code: the reflection-based reader costs a tenth of a second of
/// start-up the first time it meets a type, before the window can open.
/// </summary>
[JsonSerializable(typeof(EditionsFile))]
internal sealed partial class EditionsJson : JsonSerializerContext;
