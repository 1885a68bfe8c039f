using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Data;

public sealed record Account(long Id, string Name, string DisplayName, string Email, string State, string PwdHash);

/// <summary>Accounts, their sessions and what they hand in: push tokens, messages, bug reports, reset requests.</summary>
public sealed class AccountStore(CloudDatabase db, CloudOptions options, TimeProvider clock)
{
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public Account? Find(string account)
    {
        using var c = db.Open();
        return c.Query("SELECT id, account, name, email, state, pwd_hash FROM accounts WHERE account=$a",
            r => new Account(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)),
            ("$a", account)).FirstOrDefault();
    }

    public Account? Get(long id)
    {
        using var c = db.Open();
        return c.Query("SELECT id, account, name, email, state, pwd_hash FROM accounts WHERE id=$id",
            r => new Account(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)),
            ("$id", id)).FirstOrDefault();
    }

    /// <summary>The account when the password is right; null for an unknown account or a wrong password alike.</summary>
    public Account? CheckPassword(string account, string password)
    {
        var a = Find(account);
        // An unknown account costs the same hashing as a wrong password, so the answer's timing tells nothing.
        var ok = PasswordHasher.Verify(password, a?.PwdHash ?? m_DummyHash.Value, out var rounds);
        Interlocked.Add(ref m_PasswordRounds, rounds);
        return a != null && ok ? a : null;
    }

    private long m_PasswordRounds;

    /// <summary>Hashing rounds spent checking passwords so far: what a login costs, without a clock.</summary>
    public long PasswordRoundsSpent => Interlocked.Read(ref m_PasswordRounds);

    private readonly Lazy<string> m_DummyHash = new(() => PasswordHasher.Hash(Guid.NewGuid().ToString("N"), options.PasswordIterations));

    /// <summary>Stores a new password; the account counts as "normal" from then on (a forced change is done).</summary>
    public void SetPassword(long accountId, string password)
    {
        using var c = db.Open();
        c.Exec("UPDATE accounts SET pwd_hash=$h, state='normal' WHERE id=$id",
            ("$h", PasswordHasher.Hash(password, options.PasswordIterations)), ("$id", accountId));
    }

    // --- sessions ---

    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private const long SweepIntervalMs = 60_000;
    private long m_LastSweepMs;

    /// <summary>
    /// Opens a session and returns its token. Beyond the per-account bound the sessions idle longest go, so a
    /// crowd logging in to one shared account never ends the sessions that are in use.
    /// </summary>
    public string CreateSession(long accountId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = Now;
        var nowMs = NowMs;
        using var c = db.Open();
        lock (db.WriteLock)
        {
            using var tx = c.BeginTransaction();
            // Ended sessions are swept now and then, not at every login: a crowd logging in must not scan them each time.
            if (nowMs - m_LastSweepMs >= SweepIntervalMs)
            {
                m_LastSweepMs = nowMs;
                c.Exec("DELETE FROM sessions WHERE expires<=$now OR last_used<$idle", tx,
                    ("$now", now), ("$idle", nowMs - (long)options.SessionIdleTimeout.TotalMilliseconds));
            }
            c.Exec("INSERT INTO sessions(token_hash, account_id, created, expires, last_used) VALUES($h,$a,$c,$e,$u)", tx,
                ("$h", HashToken(token)), ("$a", accountId), ("$c", now), ("$e", now + (long)options.TokenLifetime.TotalSeconds), ("$u", nowMs));
            var max = Math.Max(1, options.MaxTokensPerAccount);
            if (c.Scalar<long>("SELECT count(*) FROM sessions WHERE account_id=$a", tx, ("$a", accountId)) > max)
            {
                c.Exec("""
                    DELETE FROM sessions WHERE account_id=$a AND token_hash NOT IN
                      (SELECT token_hash FROM sessions WHERE account_id=$a ORDER BY last_used DESC, rowid DESC LIMIT $max)
                    """, tx, ("$a", accountId), ("$max", max));
            }
            tx.Commit();
        }
        return token;
    }

    /// <summary>The account of a live token, or null (unknown, expired, idle too long or logged out). Notes the use.</summary>
    public long? AccountOfToken(string token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        var nowMs = NowMs;
        var hash = HashToken(token);
        using var c = db.Open();
        var found = c.Query("SELECT account_id, last_used FROM sessions WHERE token_hash=$h AND expires>$now AND last_used>=$idle",
            r => (Account: r.GetInt64(0), LastUsed: r.GetInt64(1)),
            ("$h", hash), ("$now", Now), ("$idle", nowMs - (long)options.SessionIdleTimeout.TotalMilliseconds)).FirstOrDefault();
        if (found == default) return null;
        if (nowMs - found.LastUsed >= (long)options.SessionTouchInterval.TotalMilliseconds)
            c.Exec("UPDATE sessions SET last_used=$u WHERE token_hash=$h", ("$u", nowMs), ("$h", hash));
        return found.Account;
    }

    /// <summary>Logout: the session ends, and the phones it bound stop receiving the account's pushes.</summary>
    public void EndSession(string token)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        c.Exec("DELETE FROM push_bindings WHERE session_hash=$h", tx, ("$h", HashToken(token)));
        c.Exec("DELETE FROM sessions WHERE token_hash=$h", tx, ("$h", HashToken(token)));
        tx.Commit();
    }

    /// <summary>Ends every other session of the account and their phone bindings (after a password change).</summary>
    public void EndOtherSessions(long accountId, string keepToken)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        c.Exec("DELETE FROM push_bindings WHERE account_id=$a AND session_hash<>$h", tx, ("$a", accountId), ("$h", HashToken(keepToken)));
        c.Exec("DELETE FROM sessions WHERE account_id=$a AND token_hash<>$h", tx, ("$a", accountId), ("$h", HashToken(keepToken)));
        tx.Commit();
    }

    public int ExpireAllSessions()
    {
        using var c = db.Open();
        return c.Exec("DELETE FROM sessions");
    }

    public int LiveSessionCount(long accountId)
    {
        using var c = db.Open();
        return (int)c.Scalar<long>("SELECT count(*) FROM sessions WHERE account_id=$a AND expires>$now AND last_used>=$idle",
            ("$a", accountId), ("$now", Now), ("$idle", NowMs - (long)options.SessionIdleTimeout.TotalMilliseconds));
    }

    private static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    // --- folders ---

    public List<ProjectFolder> GetFolders(long accountId)
    {
        using var c = db.Open();
        var json = c.Scalar<string>("SELECT folders_json FROM project_folders WHERE account_id=$a", ("$a", accountId));
        return json == null ? [] : JsonSerializer.Deserialize<List<ProjectFolder>>(json, Json.Options) ?? [];
    }

    public void SetFolders(long accountId, List<ProjectFolder> folders)
    {
        using var c = db.Open();
        c.Exec("INSERT INTO project_folders(account_id, folders_json) VALUES($a,$j) ON CONFLICT(account_id) DO UPDATE SET folders_json=excluded.folders_json",
            ("$a", accountId), ("$j", JsonSerializer.Serialize(folders, Json.Options)));
    }

    // --- what the account hands in ---

    /// <summary>
    /// Binds a phone to the signed-in account for pushes, as part of the session that asks. Another account's
    /// binding of the same phone id stays; only presenting the same push token (which only the device holds)
    /// moves that device to this account.
    /// </summary>
    public void SetPushToken(long accountId, string sessionToken, string phoneId, string token, string platform)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        c.Exec("DELETE FROM push_bindings WHERE token=$t AND account_id<>$a", tx, ("$t", token), ("$a", accountId));
        c.Exec("""
            INSERT INTO push_bindings(phone_id, account_id, token, platform, updated, session_hash) VALUES($p,$a,$t,$pl,$u,$s)
            ON CONFLICT(phone_id, account_id) DO UPDATE SET token=excluded.token, platform=excluded.platform,
              updated=excluded.updated, session_hash=excluded.session_hash
            """, tx, ("$p", phoneId), ("$a", accountId), ("$t", token), ("$pl", platform), ("$u", Now), ("$s", HashToken(sessionToken)));
        tx.Commit();
    }

    /// <summary>True when a phone bound to the account receives on this push token (its event topic).</summary>
    public bool HoldsPushToken(long accountId, string token)
    {
        if (string.IsNullOrEmpty(token)) return false;
        using var c = db.Open();
        return c.Scalar<long>("SELECT count(*) FROM push_bindings WHERE account_id=$a AND token=$t", ("$a", accountId), ("$t", token)) > 0;
    }

    public void RemovePushToken(long accountId, string phoneId)
    {
        using var c = db.Open();
        c.Exec("DELETE FROM push_bindings WHERE phone_id=$p AND account_id=$a", ("$p", phoneId), ("$a", accountId));
    }

    public void AddMessage(long accountId, string email, string title, string content)
    {
        using var c = db.Open();
        c.Exec("INSERT INTO messages(account_id, email, title, content, ts) VALUES($a,$e,$t,$c,$ts)",
            ("$a", accountId), ("$e", email), ("$t", title), ("$c", content), ("$ts", Now));
    }

    public void AddBugReport(long accountId, BugDetail report)
    {
        using var c = db.Open();
        c.Exec("INSERT INTO bug_reports(account_id, report_json, ts) VALUES($a,$j,$ts)",
            ("$a", accountId), ("$j", JsonSerializer.Serialize(report, Json.Options)), ("$ts", Now));
    }

    /// <summary>Records a reset request when account and e-mail belong together; no mail leaves this stand-in.</summary>
    public bool RequestPasswordReset(string account, string email)
    {
        var a = Find(account);
        if (a == null || !string.Equals(a.Email, email.Trim(), StringComparison.OrdinalIgnoreCase)) return false;
        using var c = db.Open();
        c.Exec("INSERT INTO password_resets(account_id, ts) VALUES($a,$ts)", ("$a", a.Id), ("$ts", Now));
        return true;
    }
}
