/*
 * Checks which MQTT logins the broker accepts and what an accepted one may hear. The first class
 * runs against one complete service shared by its tests: f.Token gives a session token, Login
 * offers it as the password, Connected insists on success, and Granted asks for a topic. The
 * second class runs a bare TestBroker with a stub for account access, once for each login setting.
 * Changes to the shared database last beyond the test that makes them.
 */
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using MQTTnet;
using MQTTnet.Protocol;
using Varnik.Cloud.Data;
using Varnik.Cloud.Live;

namespace Varnik.Cloud.Tests.Live;

/// <summary>
/// Broker logins with a session token, in the real service on loopback: a connection hears only the equipment and
/// event topics its account may see, without the points hidden from its role, and only while its session lives.
/// </summary>
public sealed class SessionLoginTests(SessionLoginTests.Fixture f) : IClassFixture<SessionLoginTests.Fixture>
{
    /// <summary>
    /// xUnit builds this once for the class, so the tests share its service, broker and database.
    /// </summary>
    public sealed class Fixture : CloudFixture
    {
        protected override void Configure(CloudOptions o)
        {
            o.BrokerAuth = "session";
            o.Simulate = true;
            // Frequent readings from the simulation keep the tests from waiting long in
            // sub.Next().
            o.PublishInterval = 0.1;
            // A short check interval lets the test of ended sessions see its connection closed
            // soon.
            o.BrokerSessionCheck = TimeSpan.FromMilliseconds(100);
        }

        public PlantBroker Broker => Host.Services.GetRequiredService<PlantBroker>();

        /// <summary>
        /// Works on the service's database directly, past its HTTP interface, through a connection
        /// opened and closed for each call.
        /// </summary>
        public void Sql(string sql)
        {
            using var c = ((CloudDatabase)Host.Services.GetService(typeof(CloudDatabase))!).Open();
            c.Exec(sql);
        }

        public string? Scalar(string sql)
        {
            using var c = ((CloudDatabase)Host.Services.GetService(typeof(CloudDatabase))!).Open();
            return c.Scalar<string>(sql);
        }
    }

    /// <summary>
    /// Returns a refusal as a code instead of failing, so tests can check for it. The user name is
    /// the same for each login; the password alone carries the session token or the shared
    /// password. The caller must dispose the subscriber even when the login was refused.
    /// </summary>
    async Task<(TestSubscriber Sub, MqttClientConnectResultCode Code)> Login(string password)
    {
        var sub = new TestSubscriber();
        var result = await sub.Client.ConnectAsync(TestSubscriber.Options(f.Broker.Port, f.Options().BrokerUser, password, f.Host.BrokerCaPath));
        return (sub, result.ResultCode);
    }

    async Task<TestSubscriber> Connected(string password)
    {
        var (sub, code) = await Login(password);
        Assert.Equal(MqttClientConnectResultCode.Success, code);
        return sub;
    }

    /// <summary>
    /// A refused topic comes back as a result code for its filter, and one filter is sent, so there
    /// is one item to read. A grant at any quality of service counts, even one lower than the level
    /// asked for.
    /// </summary>
    static async Task<bool> Granted(TestSubscriber sub, string topic)
    {
        var result = await sub.Client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder()
            .WithTopicFilter(topic, MqttQualityOfServiceLevel.ExactlyOnce).Build());
        return result.Items.Single().ResultCode is MqttClientSubscribeResultCode.GrantedQoS0
            or MqttClientSubscribeResultCode.GrantedQoS1 or MqttClientSubscribeResultCode.GrantedQoS2;
    }

    [Theory]
    [InlineData("project", true)]
    [InlineData("projectplus", true)]
    [InlineData("buyer", false)]
    [InlineData("classa", false)]
    public async Task A_token_login_hears_its_equipment_without_the_points_hidden_from_its_role(string account, bool owner)
    {
        await using var sub = await Connected(await f.Token(account));
        Assert.True(await Granted(sub, "equipment/E2001"));

        var reading = JsonDocument.Parse(sub.Next().Payload).RootElement;
        var points = reading.GetProperty("sensors").EnumerateArray().Concat(reading.GetProperty("controllers").EnumerateArray()).ToList();
        // For an owner the next check expects no hidden point, which an empty list would pass
        // without showing anything.
        Assert.NotEmpty(points);
        // The seed hides the chiller's push-button controllers from the site owner.
        Assert.Equal(!owner, points.Any(p => p.GetProperty("ownerHidden").GetBoolean()));
        // The list of offline sensors may name only points that are in the same message; otherwise
        // a hidden point would still show through its id.
        var ids = points.Select(p => p.GetProperty("id").GetString()).ToHashSet();
        Assert.All(reading.GetProperty("offlineSensors").EnumerateArray(), id => Assert.Contains(id.GetString(), ids));
    }

    [Fact]
    public async Task A_token_login_may_subscribe_only_to_what_its_account_may_see()
    {
        // classb loses its role on the chiller's site.
        f.Sql("DELETE FROM roles WHERE account_id=(SELECT id FROM accounts WHERE account='classb') AND project_id=(SELECT project_id FROM equipment WHERE id='E2001')");
        // Picks equipment on any other site; the ORDER BY makes the choice the same each time.
        var elsewhere = f.Scalar("SELECT id FROM equipment WHERE project_id<>(SELECT project_id FROM equipment WHERE id='E2001') ORDER BY id LIMIT 1")!;
        // The login binds the phone's push token (its event topic) to classb.
        await using var sub = await Connected(await f.Token("classb"));

        Assert.False(await Granted(sub, "equipment/E2001"));
        Assert.False(await Granted(sub, "equipment/NO-SUCH"));
        // The wildcard has to be refused as a whole, since it would cover E2001 as well.
        Assert.False(await Granted(sub, "equipment/#"));
        Assert.False(await Granted(sub, "another-phones-push-token"));
        Assert.True(await Granted(sub, "push-token-1"));
        Assert.True(await Granted(sub, "equipment/" + elsewhere));

        // Readings of the allowed equipment keep coming; none of the refused one ever does.
        var topics = Enumerable.Range(0, 5).Select(_ => sub.Next().Topic).ToList();
        // The simulation publishes for more than one piece of equipment, so five topics in a row
        // would show a reading that slipped through.
        Assert.All(topics, t => Assert.Equal("equipment/" + elsewhere, t));
    }

    [Theory]
    [InlineData("v2/logout")]
    [InlineData("admin/expire-tokens")]
    public async Task A_connection_whose_session_ends_is_closed_and_its_token_no_longer_logs_in(string ending)
    {
        var token = await f.Token("classa");
        await using var sub = await Connected(token);
        Assert.True(await Granted(sub, "equipment/E2001"));
        // Receiving one reading proves the connection was live before its session is ended.
        sub.Next();

        // The prefix picks who ends the session: an administrator through the fixture, or the
        // account itself with the very token under test.
        if (ending.StartsWith("admin/")) await f.Admin(ending);
        else
        {
            using var http = f.Client(token);
            using var answer = await http.PostAsync(ending, null);
            Assert.True(answer.IsSuccessStatusCode);
        }
        // The answer to the request doesn't promise that the connection is closed already, so the
        // test polls for it.
        await Wait.UntilAsync(() => sub.Disconnected, "the broker to close the ended session's connection");

        var (again, code) = await Login(token);
        await using (again) Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, code);
        // A new login's token gets in at once.
        await using var renewed = await Connected(await f.Token("classa"));
        Assert.True(await Granted(renewed, "equipment/E2001"));
    }

    [Fact]
    public async Task The_shared_login_is_refused_where_only_session_logins_are_taken()
    {
        // This is the correct shared password, yet it gets the same code as a wrong one.
        var (sub, code) = await Login(f.Options().BrokerPassword);
        await using (sub) Assert.Equal(MqttClientConnectResultCode.BadUserNameOrPassword, code);
    }
}

/// <summary>Which logins the broker takes, by its setting.</summary>
public sealed class BrokerLoginModeTests
{
    /// <summary>
    /// Knows a single live token, which belongs to account 7. The test only logs in and never
    /// subscribes, so the other members just give fixed answers.
    /// </summary>
    sealed class OneToken : ILiveAccess
    {
        public long? AccountOf(string token) => token == "live-token" ? 7 : null;
        public string? RoleOn(long accountId, string token, string equipmentId) => "buyer";
        public bool HoldsEventTopic(long accountId, string topic) => false;
        public byte[]? ShownTo(string role, ReadOnlySpan<byte> reading) => null;
    }

    [Theory]
    // setting, the shared login taken, a live token taken
    [InlineData(BrokerLogins.Shared, true, false)]
    [InlineData(BrokerLogins.Session, false, true)]
    [InlineData(BrokerLogins.Both, true, true)]
    public async Task The_broker_takes_the_logins_its_setting_names(BrokerLogins logins, bool shared, bool session)
    {
        await using var broker = new TestBroker(new OneToken(), logins);
        await broker.Broker.StartAsync();
        // Uses a new client for each attempt, so one login leaves no connection behind for the
        // next.
        async Task<bool> Takes(string password)
        {
            await using var sub = new TestSubscriber();
            return await sub.ConnectAsync(broker, password) == MqttClientConnectResultCode.Success;
        }
        Assert.Equal(shared, await Takes(broker.Options.Password));
        // With Shared this is refused even though AccountOf knows the token: the setting decides
        // before the token can count.
        Assert.Equal(session, await Takes("live-token"));
        // AccountOf returns null for this one, so it must fail under each setting, including Both,
        // where it isn't the shared password either.
        Assert.False(await Takes("ended-token"));
        // What was offered as a password never reaches the log.
        Assert.DoesNotContain(broker.Log.Lines, l => l.Text.Contains("live-token") || l.Text.Contains("ended-token"));
    }
}
