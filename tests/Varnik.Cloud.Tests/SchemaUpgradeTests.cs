/*
 * Puts a database in the shape of an earlier version on disk, starts the service over it and
 * checks what it serves. One test writes a few old tables by hand; the other lets the service
 * create and seed a file, then drops a column. SQLite's pools are cleared whenever a connection or
 * host is done, because pooled connections keep the file open for the next user or the final
 * delete.
 */
namespace Varnik.Cloud.Tests;

/// <summary>A database file written by an earlier version opens, and what it held is carried over.</summary>
public sealed class SchemaUpgradeTests
{
    [Fact]
    public async Task A_database_from_before_the_session_and_push_changes_opens_and_keeps_its_phone_bindings()
    {
        // A folder of its own for each run, so neither leftovers nor parallel runs can meet in one
        // file.
        var dir = Path.Combine(Path.GetTempPath(), "varnik-cloud-upgrade", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "varnik-cloud.db");
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Only these two tables exist, and phone_id alone is the key of push_tokens. The row
            // belongs to account 1, which is not in the file: the service has to add the accounts
            // at start.
            cmd.CommandText = """
                CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, account_id INTEGER NOT NULL, created INTEGER NOT NULL, expires INTEGER NOT NULL);
                CREATE TABLE push_tokens (phone_id TEXT PRIMARY KEY, account_id INTEGER NOT NULL, token TEXT NOT NULL, platform TEXT NOT NULL, updated INTEGER NOT NULL);
                INSERT INTO push_tokens VALUES ('phone-old', 1, 'token-old', 'android', 0);
                """;
            cmd.ExecuteNonQuery();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Port 0 lets the system pick a free port, so the client below must take its address from
        // host.HttpBase.
        var options = new CloudOptions { HttpUrl = "http://127.0.0.1:0", DataDir = dir, Simulate = false, MqttPort = 0 };
        await using (var host = await CloudService.StartAsync(options))
        {
            var plant = (Data.PlantStore)host.Services.GetService(typeof(Data.PlantStore))!;
            Assert.Contains(plant.PushTargetsFor("E2001"), t => t.PhoneId == "phone-old" && t.Token == "token-old");
            using var http = new HttpClient { BaseAddress = host.HttpBase };
            // Signing in shows that the missing tables and accounts were added beside the old
            // data.
            using var login = await http.SendAsync(CloudFixture.Login("demo", "demo1234"));
            Assert.Equal(System.Net.HttpStatusCode.OK, login.StatusCode);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A file still locked must not fail the test; the folder then simply stays in the temp
        // directory.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Log_lines_from_before_lines_named_their_field_are_matched_to_it_so_hidden_ones_stay_hidden()
    {
        var dir = Path.Combine(Path.GetTempPath(), "varnik-cloud-upgrade", Guid.NewGuid().ToString("N"));
        var options = new CloudOptions { HttpUrl = "http://127.0.0.1:0", DataDir = dir, Reset = true, Simulate = false, MqttPort = 0 };
        // Started and stopped at once, just to have a complete, seeded file written.
        await using (await CloudService.StartAsync(options)) { }
        // The file as an earlier version left it: log lines without the field they are about.
        var file = Path.Combine(dir, "varnik-cloud.db");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // With the column goes the record of which field each line is about, so the upgrade
            // has only the line's text to match by.
            cmd.CommandText = "ALTER TABLE logs DROP COLUMN sensor_id";
            cmd.ExecuteNonQuery();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // The options object is used again; with Reset still on, the second start would not keep
        // the altered file.
        options.Reset = false;
        await using (var host = await CloudService.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = host.HttpBase };
            // Signs in anew for each account, since the log must be read through the role's own
            // session.
            async Task<List<Wire.LogData>> Lines(string account)
            {
                using var login = await http.SendAsync(CloudFixture.Login(account, account + "1234", options.SystemId));
                var token = (await login.Read<Wire.LoginResult>()).token;
                using var m = new HttpRequestMessage(HttpMethod.Get, "v2/log?equip-id=E2001&page=1&limit=1000&");
                m.Headers.Add("Auth-Token", token);
                using var answer = await http.SendAsync(m);
                return (await answer.Read<Wire.EquipmentLog>()).rows;
            }
            // The seed hides the chiller's push-button controllers; its remote lines name them by display name.
            var plant = (Data.PlantStore)host.Services.GetService(typeof(Data.PlantStore))!;
            // Taken from the store, where the flags are visible whatever the role.
            var hidden = plant.Sensors("E2001").Where(x => x.Data.ownerHidden).Select(x => x.Data.display).ToHashSet();
            var buyer = await Lines("buyer");
            // Shows that there are lines to hide, so the owner's check below means something.
            Assert.Contains(buyer, l => l.tag == "remote" && hidden.Contains(l.contnet));
            var owner = await Lines("project");
            Assert.DoesNotContain(owner, l => hidden.Contains(l.contnet));
            // If the buyer sees 50 lines and 8 name hidden fields, the owner must get 42: lines
            // about visible fields survive the upgrade.
            Assert.Equal(buyer.Count(l => !hidden.Contains(l.contnet)), owner.Count);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
