using System.Collections.Concurrent;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// Failed logins allowed per account name and per caller address, as buckets that refill: a few mistakes
/// cost nothing, a guessing run is slowed to one try per refill, and a user locked out by someone else's
/// guessing waits at most one refill. Only failures count, so a crowd signing in correctly is never held.
/// </summary>
public sealed class LoginThrottle(CloudOptions options, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Bucket> m_Accounts = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, Bucket> m_Addresses = new(StringComparer.Ordinal);

    /// <summary>Failures remembered per key are few, but keys are caller-chosen: past this many, settled ones go.</summary>
    private const int MaxKeys = 100_000;

    private sealed class Bucket
    {
        public double Tokens;
        public long Updated;
    }

    /// <summary>How long the caller must wait before trying again; zero when it may try now.</summary>
    public TimeSpan RetryAfter(string account, string address)
    {
        var a = Wait(m_Accounts, account, options.LoginFailuresPerAccount, options.LoginRefillPerAccount);
        var b = Wait(m_Addresses, address, options.LoginFailuresPerAddress, options.LoginRefillPerAddress);
        return a > b ? a : b;
    }

    public void Failed(string account, string address)
    {
        Take(m_Accounts, account, options.LoginFailuresPerAccount, options.LoginRefillPerAccount);
        Take(m_Addresses, address, options.LoginFailuresPerAddress, options.LoginRefillPerAddress);
    }

    private TimeSpan Wait(ConcurrentDictionary<string, Bucket> buckets, string key, int capacity, TimeSpan refill)
    {
        if (!buckets.TryGetValue(key, out var b)) return TimeSpan.Zero;
        lock (b)
        {
            Refill(b, capacity, refill);
            return b.Tokens >= 1 ? TimeSpan.Zero : refill * (1 - b.Tokens);
        }
    }

    private void Take(ConcurrentDictionary<string, Bucket> buckets, string key, int capacity, TimeSpan refill)
    {
        if (buckets.Count > MaxKeys) Prune(buckets, capacity, refill);
        var b = buckets.GetOrAdd(key, _ => new Bucket { Tokens = capacity, Updated = clock.GetTimestamp() });
        lock (b)
        {
            Refill(b, capacity, refill);
            b.Tokens = Math.Max(0, b.Tokens - 1);
        }
    }

    private void Refill(Bucket b, int capacity, TimeSpan refill)
    {
        var now = clock.GetTimestamp();
        var gained = clock.GetElapsedTime(b.Updated, now) / refill;
        b.Tokens = Math.Min(capacity, b.Tokens + gained);
        b.Updated = now;
    }

    /// <summary>Forgets every key whose bucket has filled up again (it would behave as a new one).</summary>
    private void Prune(ConcurrentDictionary<string, Bucket> buckets, int capacity, TimeSpan refill)
    {
        foreach (var (key, b) in buckets)
        {
            lock (b)
            {
                Refill(b, capacity, refill);
                if (b.Tokens >= capacity) buckets.TryRemove(key, out _);
            }
        }
    }
}
