using System.Text.Json;
using Varnik.Cloud.Data;
using Varnik.Cloud.Live;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// The HTTP API's rules, asked by the broker for connections that logged in with a session token: the same
/// session check, the same equipment access (<see cref="Access"/>) and the same owner-hidden rule for points.
/// </summary>
public sealed class LiveAccess(AccountStore accounts, Access access) : ILiveAccess
{
    public long? AccountOf(string token) => accounts.AccountOfToken(token);

    public string? RoleOn(long accountId, string token, string equipmentId) =>
        access.Equipment(new SignedIn(accountId, token), equipmentId)?.Role;

    public bool HoldsEventTopic(long accountId, string topic) => accounts.HoldsPushToken(accountId, topic);

    public byte[]? ShownTo(string role, ReadOnlySpan<byte> reading)
    {
        MQTTEquipmentRT? message;
        try { message = JsonSerializer.Deserialize<MQTTEquipmentRT>(reading, Json.Options); }
        catch (JsonException) { return null; }
        if (message == null) return null;
        var hidden = message.sensors.Concat(message.controllers)
            .Where(p => p != null && !access.Sees(role, p.ownerHidden)).Select(p => p.id).ToHashSet();
        if (hidden.Count == 0) return null;
        message.sensors = message.sensors.Where(p => p == null || access.Sees(role, p.ownerHidden)).ToList();
        message.controllers = message.controllers.Where(p => p == null || access.Sees(role, p.ownerHidden)).ToList();
        message.offlineSensors = message.offlineSensors.Where(id => !hidden.Contains(id)).ToList();
        return JsonSerializer.SerializeToUtf8Bytes(message, Json.Options);
    }
}
