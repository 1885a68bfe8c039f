using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Varnik.Cloud.Push;

/// <summary>
/// Stands in for the phone's push messaging service: hands out registration tokens, keeps each device's
/// notifications until its stream takes them, and is what the alarm logic sends through. Tokens are
/// secrets (whoever holds one reads that device's alarms), so only their hashes are kept on disk and
/// none is ever logged.
/// </summary>
public sealed class PushGateway : Live.IPushSender
{
    const string StoreFileName = "push-registrations.json";

    readonly PushGatewayOptions m_Options;
    readonly ILogger m_Log;
    readonly ConcurrentDictionary<string, PushDevice> m_Devices = new(StringComparer.Ordinal);
    readonly object m_SaveLock = new();

    public PushGateway(PushGatewayOptions options, ILogger<PushGateway> log)
    {
        m_Options = options;
        m_Log = log;
        foreach (var hash in LoadHashes()) m_Devices.TryAdd(hash, new PushDevice());
    }

    public PushGatewayOptions Options => m_Options;

    /// <summary>A fresh registration token (256 random bits, URL-safe).</summary>
    public string Register()
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        m_Devices[Hash(token)] = new PushDevice();
        Save();
        m_Log.LogInformation("Push gateway: a device registered ({Count} registered)", m_Devices.Count);
        return token;
    }

    public bool Unregister(string token)
    {
        if (!m_Devices.TryRemove(Hash(token), out var device)) return false;
        device.Close();
        Save();
        return true;
    }

    public bool IsRegistered(string token) => m_Devices.ContainsKey(Hash(token));

    /// <summary>Whether the device holds a stream open now (for tests and the admin view).</summary>
    public bool IsListening(string token) => m_Devices.TryGetValue(Hash(token), out var d) && d.HasStream;

    /// <summary>Queues a notification for a device; false when the token is not (or no longer) registered,
    /// which a real push service also tells its sender.</summary>
    public bool Send(string token, PushMessage message)
    {
        if (string.IsNullOrEmpty(token) || !m_Devices.TryGetValue(Hash(token), out var device)) return false;
        if (!device.Enqueue(message, m_Options.MaxPendingPerDevice))
            m_Log.LogWarning("Push gateway: a device's queue was full; its oldest notification was dropped");
        return true;
    }

    bool Live.IPushSender.Send(string token, string title, string body, string gateway) =>
        Send(token, PushMessage.ForAlarm(title, body, gateway));

    internal PushDevice? Find(string token) =>
        m_Devices.TryGetValue(Hash(token), out var device) ? device : null;

    static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    IEnumerable<string> LoadHashes()
    {
        var path = Path.Combine(m_Options.DataDir, StoreFileName);
        if (!File.Exists(path)) return [];
        try
        {
            return JsonSerializer.Deserialize<string[]>(File.ReadAllText(path)) ?? [];
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            m_Log.LogWarning("Push gateway: {File} is unreadable; devices will register again", StoreFileName);
            return [];
        }
    }

    void Save()
    {
        lock (m_SaveLock)
        {
            Directory.CreateDirectory(m_Options.DataDir);
            var path = Path.Combine(m_Options.DataDir, StoreFileName);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(m_Devices.Keys.ToArray()));
            File.Move(temp, path, overwrite: true);
        }
    }
}
