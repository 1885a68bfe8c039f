using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnik.Cloud;

/// <summary>
/// The local edition's identifier and broker login, as settings data (seed/service.json, carried inside the
/// assembly like the demo accounts) rather than constants in code. They are what the app's local edition
/// carries, so the service started with no options still lets that app in; an operator replaces them with
/// --system, --broker-user, --broker-password or the VARNIK_CLOUD_* variables.
/// </summary>
public sealed class ServiceDefaults
{
    [JsonPropertyName("systemId")] public string SystemId { get; set; } = "";
    [JsonPropertyName("brokerUser")] public string BrokerUser { get; set; } = "";
    [JsonPropertyName("brokerPassword")] public string BrokerPassword { get; set; } = "";

    public static ServiceDefaults Local { get; } = Load();

    private static ServiceDefaults Load()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Varnik.Cloud.seed.service.json")
            ?? throw new InvalidOperationException("seed/service.json is missing from the assembly");
        return JsonSerializer.Deserialize<ServiceDefaults>(s)
            ?? throw new InvalidOperationException("seed/service.json is empty");
    }
}
