namespace Varnik.Client.Seams;

/// <summary>Where the broker is and how the connection is secured.</summary>
/// <param name="CaFile">PEM file of the root the broker's certificate must chain to; empty for the system roots.</param>
public sealed record MqttEndpoint(string Host, int Port, bool UseTls, string CaFile);
