namespace Varnik.Cloud.Tests;

/// <summary>A database file written by an earlier version opens, and what it held is carried over.</summary>
public sealed class SchemaUpgradeTests
{
    [Fact]
    public async Task A_database_from_before_the_session_and_push_changes_opens_and_keeps_its_phone_bindings()
    {
        var dir = Path.Combine(Path.GetTempPath(), "varnik-cloud-upgrade", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "varnik-cloud.db");
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, account_id INTEGER NOT NULL, created INTEGER NOT NULL, expires INTEGER NOT NULL);
                CREATE TABLE push_tokens (phone_id TEXT PRIMARY KEY, account_id INTEGER NOT NULL, token TEXT NOT NULL, platform TEXT NOT NULL, updated INTEGER NOT NULL);
                INSERT INTO push_tokens VALUES ('phone-old', 1, 'token-old', 'android', 0);
                """;
            cmd.ExecuteNonQuery();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var options = new CloudOptions { HttpUrl = "http://127.0.0.1:0", DataDir = dir, Simulate = false, MqttPort = 0 };
        await using (var host = await CloudService.StartAsync(options))
        {
            var plant = (Data.PlantStore)host.Services.GetService(typeof(Data.PlantStore))!;
            Assert.Contains(plant.PushTargetsFor("E2001"), t => t.PhoneId == "phone-old" && t.Token == "token-old");
            using var http = new HttpClient { BaseAddress = host.HttpBase };
            using var login = await http.SendAsync(CloudFixture.Login("demo", "demo1234"));
            Assert.Equal(System.Net.HttpStatusCode.OK, login.StatusCode);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
