/*
 * Covers starting and configuring the service, the table of role rights, and the admin routes that
 * provoke failures. HostTests starts its own hosts, because it needs control over the data
 * directory, the reset flag and the port, and it also checks command line parsing and defaults
 * without a host. RightsTests calls the rights check directly. FaultTests uses the shared fixture,
 * so a fault it sets up must be used up within the same test or it would hit the next one.
 */
using System.Net;
using Varnik.Cloud.Api;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

public sealed class HostTests
{
    /// <summary>
    /// Tests pass the same directory again to model a restart; the reset flag decides whether the
    /// data in it is kept or seeded anew.
    /// </summary>
    private static CloudOptions Fresh(string dir, bool reset) =>
        new() { HttpUrl = "http://127.0.0.1:0", DataDir = dir, Reset = reset, Simulate = false, MqttPort = 0, AdminToken = "" };

    [Fact]
    public async Task Data_survives_a_restart_and_reset_seeds_afresh()
    {
        var dir = Path.Combine(Path.GetTempPath(), "varnik-cloud-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Logs in on the given host each time, because every start listens on its own port. It
            // returns the first project of buyer, which is P1001, the one renamed below.
            async Task<string> ProjectName(CloudHost host)
            {
                using var c = new HttpClient { BaseAddress = host.HttpBase };
                using var login = await c.SendAsync(CloudFixture.Login("buyer", "buyer1234"));
                c.DefaultRequestHeaders.Add("Auth-Token", (await login.Read<LoginResult>()).token);
                return (await c.GetJson<List<ProjectData>>("v2/project"))[0].name;
            }
            // The block disposes the first host before the second opens the same directory, so
            // this is a real stop and start.
            await using (var first = await CloudService.StartAsync(Fresh(dir, true)))
            {
                var store = (Data.ProjectStore)first.Services.GetService(typeof(Data.ProjectStore))!;
                store.Rename("P1001", "Kept");
            }
            await using (var second = await CloudService.StartAsync(Fresh(dir, false)))
                Assert.Equal("Kept", await ProjectName(second));
            // The reset must come last: it replaces the renamed project that the second start has
            // to find.
            await using (var third = await CloudService.StartAsync(Fresh(dir, true)))
                Assert.NotEqual("Kept", await ProjectName(third));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_taken_port_is_a_clear_exception()
    {
        var dir = Path.Combine(Path.GetTempPath(), "varnik-cloud-tests", Guid.NewGuid().ToString("N"));
        // Stays alive until the method ends, so its port is still taken when the second start is
        // tried.
        await using var first = await CloudService.StartAsync(Fresh(dir, true));
        // The first host asked for port 0, so the real number has to be read back from it.
        var url = $"http://127.0.0.1:{first.HttpBase.Port}";
        var o = Fresh(dir, false);
        o.HttpUrl = url;
        var e = await Assert.ThrowsAsync<CloudPortInUseException>(() => CloudService.StartAsync(o));
        // The exception carries the address exactly as configured, so a caller can report which
        // one was taken.
        Assert.Equal(url, e.Url);
    }

    [Fact]
    public void Command_line_fills_the_options()
    {
        // The address is given without a scheme and comes out with one in front. The number 2.5 is
        // read with a point as the decimal separator.
        var o = CommandLine.Parse(["--http", "127.0.0.1:6000", "--data", "/tmp/x", "--reset", "--mqtt-port", "0", "--publish-interval", "2.5", "--simulate", "off"]);
        Assert.Equal(("http://127.0.0.1:6000", "/tmp/x", true, 0, 2.5, false), (o.HttpUrl, o.DataDir, o.Reset, o.MqttPort, o.PublishInterval, o.Simulate));
        Assert.Equal(["project", "project+", "projectPlus"], o.OwnerRoles);
        // Entries are split at commas, trimmed, and dropped when blank, so a trailing comma adds
        // no role.
        Assert.Equal(["project"], CommandLine.Parse(["--owner-roles", " project, "]).OwnerRoles);
        // An empty value means no owner roles at all and does not fall back to the three defaults.
        Assert.Empty(CommandLine.Parse(["--owner-roles", ""]).OwnerRoles);
        // A value outside the accepted words, an option without its value and an unknown option
        // each raise ArgumentException.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--simulate", "maybe"]));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--mqtt-port"]));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--bogus"]));
    }

    [Fact]
    public void Broker_credentials_and_the_system_identifier_come_from_the_environment_or_the_command_line()
    {
        var names = new[] { "VARNIK_CLOUD_BROKER_USER", "VARNIK_CLOUD_BROKER_PASSWORD", "VARNIK_CLOUD_SYSTEM" };
        // Environment variables belong to the whole process, so the previous values are remembered
        // and put back in the finally block.
        var before = names.Select(Environment.GetEnvironmentVariable).ToArray();
        try
        {
            Environment.SetEnvironmentVariable("VARNIK_CLOUD_BROKER_USER", "env-user");
            Environment.SetEnvironmentVariable("VARNIK_CLOUD_BROKER_PASSWORD", "env-pass");
            Environment.SetEnvironmentVariable("VARNIK_CLOUD_SYSTEM", "0123456789abcdef0123456789abcdef");
            var fromEnv = CommandLine.Parse([]);
            Assert.Equal(("env-user", "env-pass", "0123456789abcdef0123456789abcdef"), (fromEnv.BrokerUser, fromEnv.BrokerPassword, fromEnv.SystemId));
            // The command line wins over the environment.
            var fromArgs = CommandLine.Parse(["--broker-user", "arg-user", "--broker-password", "arg-pass"]);
            Assert.Equal(("arg-user", "arg-pass"), (fromArgs.BrokerUser, fromArgs.BrokerPassword));
            Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--broker-password"]));
            // An empty broker user is refused, unlike an empty owner role list, which is accepted.
            Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--broker-user", ""]));
        }
        finally
        {
            // A variable that was not set before is remembered as null, and setting null removes
            // it again.
            for (var i = 0; i < names.Length; i++) Environment.SetEnvironmentVariable(names[i], before[i]);
        }
    }

    [Fact]
    public void Defaults_match_the_local_edition()
    {
        var o = new CloudOptions();
        Assert.Equal(("http://127.0.0.1:5080", "5f3c9a1e7b2d4c6f8a0e1b3d5c7f9a2e", 8800, "varnik-device", "local-broker-pass", TimeSpan.FromHours(12)),
            (o.HttpUrl, o.SystemId, o.MqttPort, o.BrokerUser, o.BrokerPassword, o.TokenLifetime));
        // The broker options have defaults of their own; these must change together with those in
        // CloudOptions, or a broker and service built from defaults would not agree.
        var broker = new Varnik.Cloud.Live.BrokerOptions();
        Assert.Equal((o.BrokerUser, o.BrokerPassword), (broker.User, broker.Password));
    }

    [Fact]
    public void Demo_accounts_are_listed_with_every_role()
    {
        var accounts = Data.DemoSeeder.LoadAccounts("");
        // The sequence is compared too, so adding or moving an account means changing this list.
        Assert.Equal(["demo", "buyer", "classa", "classb", "projectplus", "project", "mixed", "newuser"], accounts.Select(a => a.account));
        Assert.All(accounts.First(a => a.account == "demo").roles.Values, r => Assert.Equal("buyer", r));
        Assert.NotEqual("normal", accounts.Single(a => a.account == "newuser").state);
        // Other tests depend on mixed having different roles by project; at least three distinct
        // ones are required here.
        Assert.True(accounts.Single(a => a.account == "mixed").roles.Values.Distinct().Count() > 2);
    }
}

public sealed class RightsTests
{
    /// <summary>
    /// True means the operation is locked for the role. Remote control is open to projectPlus and
    /// classB but locked for project, the same split the controller setting tests see over HTTP.
    /// For sorting sensors, an empty role and Buyer with a capital letter are both locked.
    /// </summary>
    [Theory]
    [InlineData(ControlPermission.Detail_RemoteControl, "projectPlus", false)]
    [InlineData(ControlPermission.Detail_EditEquipment, "project+", true)]
    [InlineData(ControlPermission.Edit_SensorControl_upperlower, "classA", false)]
    [InlineData(ControlPermission.Edit_SensorControl_unit, "classA", true)]
    [InlineData(ControlPermission.EquipmentUI_Sort, "buyer", false)]
    [InlineData(ControlPermission.Detail_RemoteControl, "project", true)]
    [InlineData(ControlPermission.Detail_RemoteControl, "classB", false)]
    [InlineData(ControlPermission.Edit_SensorControl_Sort, "Buyer", true)]
    [InlineData(ControlPermission.Edit_SensorControl_Sort, "", true)]
    public void Matrix(ControlPermission op, string role, bool locked) => Assert.Equal(locked, Rights.IsLocked(op, role));
}

public sealed class FaultTests(CloudFixture f) : IClassFixture<CloudFixture>
{
    [Fact]
    public async Task A_route_fails_the_given_number_of_times_then_answers_again()
    {
        // The login happens before the fault is set, so it cannot use up any of the counted
        // failures.
        using var c = await f.As("demo");
        // With a count of 2 the first two requests get 500 and the third is answered normally.
        await f.Admin("admin/fail?path=v2/project&status=500&count=2");
        Assert.Equal(HttpStatusCode.InternalServerError, await c.GetAsync("v2/project").Status());
        Assert.Equal(HttpStatusCode.InternalServerError, await c.GetAsync("v2/project").Status());
        Assert.Equal(HttpStatusCode.OK, await c.GetAsync("v2/project").Status());
    }

    [Fact]
    public async Task A_fault_naming_query_pairs_fails_only_requests_carrying_them_and_wins_over_the_plain_path()
    {
        using var c = await f.As("demo");
        // The path is escaped so that its own & and = stay inside the value; otherwise limit=200
        // would be read as a parameter of the admin call.
        await f.Admin("admin/fail?path=" + Uri.EscapeDataString("v2/alert?page=2&limit=200") + "&status=500&count=1");
        // Set after the more specific fault, yet that one must still win, so the order of setting
        // does not decide.
        await f.Admin("admin/fail?path=v2/alert&status=503&count=1");

        // The first request uses up the fault with the query pairs, the second falls to the plain
        // path with 503, and the third finds none left.
        Assert.Equal(HttpStatusCode.InternalServerError, await c.GetAsync("v2/alert?page=2&limit=200&").Status());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await c.GetAsync("v2/alert?page=2&limit=200&").Status());
        Assert.Equal(HttpStatusCode.OK, await c.GetAsync("v2/alert?page=2&limit=200&").Status());

        await f.Admin("admin/fail?path=" + Uri.EscapeDataString("v2/alert?page=3") + "&status=500&count=1");
        // A different page and a missing page both pass without using up the single failure. The
        // last request has its pairs in another order and still matches, so pairs are compared one
        // by one and not as text.
        Assert.Equal(HttpStatusCode.OK, await c.GetAsync("v2/alert?page=1&limit=200&").Status());
        Assert.Equal(HttpStatusCode.OK, await c.GetAsync("v2/alert?limit=200&").Status());
        Assert.Equal(HttpStatusCode.InternalServerError, await c.GetAsync("v2/alert?limit=200&page=3&").Status());
    }

    [Fact]
    public async Task Expiring_tokens_makes_every_session_answer_401()
    {
        // The token is issued before the expiry, so the 401 concerns a session that existed. Other
        // tests are unaffected, since As logs in anew for each.
        using var c = await f.As("classa");
        await f.Admin("admin/expire-tokens");
        Assert.Equal(HttpStatusCode.Unauthorized, await c.GetAsync("v2/project").Status());
    }

    [Fact]
    public async Task Admin_routes_need_the_token()
    {
        using var c = f.Client();
        // Both a missing and a wrong token give 404, so the answer does not show that the admin
        // route exists.
        Assert.Equal(HttpStatusCode.NotFound, await c.PostAsync("admin/expire-tokens", null).Status());
        var m = new HttpRequestMessage(HttpMethod.Post, "admin/expire-tokens");
        m.Headers.Add("Admin-Token", "guess");
        Assert.Equal(HttpStatusCode.NotFound, await c.SendAsync(m).Status());
    }

    [Fact]
    public async Task The_version_answer_can_be_switched_while_running()
    {
        // The new answer stays in force for the whole host, so later tests of this class see it as
        // well.
        await f.Admin("admin/version", CloudFixture.JsonBody(new VersionResult { appURL = "https://store.example/varnik", isReview = true, langV = "2" }));
        // The version is read without a token, as a client would before logging in.
        using var c = f.Client();
        var v = await c.GetJson<VersionResult>("v1/app?app=android&");
        Assert.Equal(("https://store.example/varnik", true), (v.appURL, v.isReview));
    }
}
