using Microsoft.Data.Sqlite;
using Varnik.Cloud.Data;

namespace Varnik.Cloud.Tests;

/// <summary>
/// A database seeded by the version that numbered the demo equipment 7000 and up: the fixture is a fresh seed
/// rewritten to those numbers, plus equipment users made (stamped with their own creation time).
/// </summary>
public sealed class SeededEmsIdUpgradeTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "varnik-cloud-ems-upgrade", Guid.NewGuid().ToString("N"));

    private string DbFile => Path.Combine(m_Dir, "varnik-cloud.db");

    private CloudOptions Options(bool reset = false) =>
        new() { HttpUrl = "http://127.0.0.1:0", DataDir = m_Dir, Reset = reset, Simulate = false, MqttPort = 0 };

    /// <summary>Seeds afresh, then turns the seeded numbers into the old seed's (7001 + the id's number).</summary>
    private async Task MakeOldSeedAsync(string extraSql = "")
    {
        await using (await CloudService.StartAsync(Options(reset: true))) { }
        Exec($"""
            UPDATE equipment SET ems_id = 7001 + CAST(substr(id, 2) AS INTEGER);
            {extraSql}
            """);
    }

    private void Exec(string sql)
    {
        SqliteConnection.ClearAllPools();
        using var c = new SqliteConnection($"Data Source={DbFile}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private Dictionary<string, (string Project, long Ems)> Equipment()
    {
        SqliteConnection.ClearAllPools();
        using var c = new SqliteConnection($"Data Source={DbFile}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, project_id, ems_id FROM equipment";
        using var r = cmd.ExecuteReader();
        var all = new Dictionary<string, (string, long)>();
        while (r.Read()) all[r.GetString(0)] = (r.GetString(1), r.GetInt64(2));
        return all;
    }

    /// <summary>Equipment a user made: created later than the seed, with a number of the user's choosing.</summary>
    private static string UserEquipment(string id, string project, int ems) => $"""
        INSERT INTO equipment(id, project_id, box_id, name, model, ems_id, owner_hidden, online_state, sensor_folders,
          control_folders, created, history_from)
        SELECT '{id}', '{project}', box_id, 'user made', 'VK-P', {ems}, 0, 'green', '[]', '[]', created + 86400, history_from
        FROM equipment WHERE project_id='{project}' LIMIT 1;
        """;

    [Fact]
    public async Task Seeded_numbers_move_into_range_per_site_and_users_equipment_keeps_its_own()
    {
        await MakeOldSeedAsync(UserEquipment("E9001", "P1001", 1) + UserEquipment("E9002", "P1002", 7300));
        var before = Equipment();
        Assert.All(before.Where(e => !e.Key.StartsWith("E9")), e => Assert.True(e.Value.Ems > 7000));

        await using (await CloudService.StartAsync(Options())) { }
        var after = Equipment();

        // The users' numbers stay, the out-of-range one included: it is theirs to change.
        Assert.Equal(1, after["E9001"].Ems);
        Assert.Equal(7300, after["E9002"].Ems);
        foreach (var site in after.Where(e => !e.Key.StartsWith("E9")).GroupBy(e => e.Value.Project))
        {
            var numbers = site.Select(e => e.Value.Ems).ToList();
            Assert.All(numbers, n => Assert.InRange(n, 1, 255));
            var users = after.Where(e => e.Key.StartsWith("E9") && e.Value.Project == site.Key).Select(e => e.Value.Ems).ToList();
            Assert.Equal(numbers.Count + users.Count, numbers.Concat(users).Distinct().Count());
        }
        // The site where a user holds 1 starts its demo equipment at 2, in id order.
        var p1001 = after.Where(e => e.Value.Project == "P1001" && e.Key != "E9001")
            .OrderBy(e => int.Parse(e.Key[1..])).Select(e => e.Value.Ems).ToList();
        Assert.Equal(Enumerable.Range(2, p1001.Count).Select(n => (long)n), p1001);

        // A second start finds nothing left to move.
        await using (await CloudService.StartAsync(Options())) { }
        Assert.Equal(after, Equipment());
    }

    [Fact]
    public async Task A_site_without_free_numbers_refuses_to_start_and_names_reset()
    {
        // A user filled every number of the site.
        await MakeOldSeedAsync(string.Concat(Enumerable.Range(1, 255).Select(n => UserEquipment($"E9{n:000}", "P1001", n))));

        var e = await Assert.ThrowsAsync<CloudDataException>(() => CloudService.StartAsync(Options()));
        Assert.Contains("--reset", e.Message);
        Assert.Contains("P1001", e.Message);
        // Nothing was half moved.
        Assert.All(Equipment().Where(x => !x.Key.StartsWith("E9")), x => Assert.True(x.Value.Ems > 7000));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}
