using Microsoft.Data.Sqlite;
using Varnik.Cloud.Data;

namespace Varnik.Cloud.Tests;

/// <summary>
/// A database seeded when the demo accounts' addresses ended in ".example", which the app's e-mail rule refuses:
/// a start moves them to ".test", and an address a user set stays.
/// </summary>
public sealed class SeededEmailUpgradeTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "varnik-cloud-email-upgrade", Guid.NewGuid().ToString("N"));

    private CloudOptions Options(bool reset = false) =>
        new() { HttpUrl = "http://127.0.0.1:0", DataDir = m_Dir, Reset = reset, Simulate = false, MqttPort = 0 };

    private SqliteConnection Open()
    {
        SqliteConnection.ClearAllPools();
        var c = new SqliteConnection($"Data Source={Path.Combine(m_Dir, "varnik-cloud.db")}");
        c.Open();
        return c;
    }

    private Dictionary<string, string> Emails()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT account, email FROM accounts";
        using var r = cmd.ExecuteReader();
        var all = new Dictionary<string, string>();
        while (r.Read()) all[r.GetString(0)] = r.GetString(1);
        return all;
    }

    [Fact]
    public async Task The_old_seeds_addresses_move_to_a_short_domain_and_a_users_own_stays()
    {
        await using (await CloudService.StartAsync(Options(reset: true))) { }
        // A fresh seed already has a short top-level domain, as the app's e-mail rule wants.
        Assert.All(Emails().Values, e => Assert.EndsWith(SeededEmailUpgrade.NewDomain, e));
        using (var c = Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "UPDATE accounts SET email = account || '@varnik.example'; UPDATE accounts SET email='mine@corp.example' WHERE account='buyer';";
            cmd.ExecuteNonQuery();
        }

        await using (await CloudService.StartAsync(Options())) { }

        var emails = Emails();
        Assert.Equal("demo@varnik.test", emails["demo"]);
        Assert.Equal("mine@corp.example", emails["buyer"]);
        Assert.All(emails.Where(e => e.Key != "buyer"), e => Assert.Equal(e.Key + SeededEmailUpgrade.NewDomain, e.Value));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}
