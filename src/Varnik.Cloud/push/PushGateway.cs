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
    /// <summary>The earlier whole-file form, read once and replaced by the journal.</summary>
    const string StoreFileName = "push-registrations.json";
    const string JournalFileName = "push-registrations.journal";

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
        var hash = Hash(token);
        m_Devices[hash] = new PushDevice();
        Append('+', hash);
        m_Log.LogInformation("Push gateway: a device registered ({Count} registered)", m_Devices.Count);
        return token;
    }

    public bool Unregister(string token)
    {
        var hash = Hash(token);
        if (!m_Devices.TryRemove(hash, out var device)) return false;
        device.Close();
        Append('-', hash);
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

    bool Live.IPushSender.Send(string token, string title, string body, string gateway, string equipmentName) =>
        Send(token, PushMessage.ForAlarm(title, body, gateway, equipmentName));

    internal PushDevice? Find(string token) =>
        m_Devices.TryGetValue(Hash(token), out var device) ? device : null;

    static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Whether the caller shows the key of this gateway's app (always, when no key is set).</summary>
    public bool IsApp(string key) =>
        m_Options.RegistrationKey == "" ||
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(m_Options.RegistrationKey));

    /// <summary>Counts a registration of the address against its allowance for the current minute.</summary>
    public bool MayRegister(string address)
    {
        var minute = DateTime.UtcNow.Ticks / TimeSpan.TicksPerMinute;
        lock (m_RateLock)
        {
            if (minute != m_RateMinute) { m_RateMinute = minute; m_Registrations.Clear(); }
            var n = m_Registrations.GetValueOrDefault(address) + 1;
            m_Registrations[address] = n;
            return n <= m_Options.RegistrationsPerMinute;
        }
    }

    readonly object m_RateLock = new();
    readonly Dictionary<string, int> m_Registrations = new(StringComparer.Ordinal);
    long m_RateMinute;

    // Registrations are kept as a journal: one line per change ("+hash" or "-hash"), appended, so a
    // registration costs one short write however many devices are known. Loading replays it and writes
    // it afresh, compacted.
    string JournalPath => Path.Combine(m_Options.DataDir, JournalFileName);

    IEnumerable<string> LoadHashes()
    {
        var live = new HashSet<string>(StringComparer.Ordinal);
        var legacy = Path.Combine(m_Options.DataDir, StoreFileName);
        try
        {
            if (File.Exists(legacy))
                foreach (var h in JsonSerializer.Deserialize<string[]>(File.ReadAllText(legacy)) ?? []) live.Add(h);
            if (File.Exists(JournalPath))
            {
                foreach (var line in File.ReadLines(JournalPath))
                {
                    if (line.Length < 2) continue;
                    if (line[0] == '+') live.Add(line[1..]);
                    else if (line[0] == '-') live.Remove(line[1..]);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            m_Log.LogWarning("Push gateway: the registration file is unreadable; devices will register again");
        }
        Compact(live);
        if (File.Exists(legacy)) File.Delete(legacy);
        return live;
    }

    void Compact(IEnumerable<string> live)
    {
        lock (m_SaveLock)
        {
            Directory.CreateDirectory(m_Options.DataDir);
            var temp = JournalPath + ".tmp";
            File.WriteAllLines(temp, live.Select(h => "+" + h));
            File.Move(temp, JournalPath, overwrite: true);
        }
    }

    void Append(char change, string hash)
    {
        lock (m_SaveLock)
        {
            Directory.CreateDirectory(m_Options.DataDir);
            File.AppendAllText(JournalPath, change + hash + "\n");
        }
    }
}
