/*
 * Sends equipment saves, controller settings, queries and oversized texts that must be refused,
 * then checks that the stored data is unchanged or that the service still answers. Body, Clone and
 * Save turn an equipment read from the edit view into an update request, which a test then spoils
 * in one place. Two tests delete through EquipmentStore taken from the host and look for leftover
 * rows in PlantStore, states the HTTP answers alone would not show. The host is shared by the
 * tests of the class, so each test that changes or deletes an equipment has one of its own, E2012
 * to E2015.
 */
using System.Net;
using Varnik.Cloud.Api;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Tests;

/// <summary>Malformed, extreme and racing inputs: each is refused with a reason (400 or 404), never a 500,
/// and none leaves the stored data broken.</summary>
public sealed class BadInputTests(CloudFixture f) : IClassFixture<CloudFixture>
{
    /// <summary>
    /// Copies the references, not the lists: the update shares its sensors and folders with the
    /// source. Pass a clone if the test will change a sensor in place, or replace the list as the
    /// racing saves do. The delete lists start empty, meaning nothing is removed.
    /// </summary>
    private static UpdateEquipment Body(EquipmentEditData e) => new()
    {
        id = e.id, projectID = e.projectID, name = e.name, model = e.model, emsID = e.emsID, box = e.box,
        sensors = e.sensors, controllers = e.controllers, delSensors = [], delControllers = [],
        sensorFolder = e.sensorFolder, controlFolder = e.controlFolder,
    };

    /// <summary>
    /// A round trip through JSON gives a deep copy, using the same serializer options as the
    /// service's wire types.
    /// </summary>
    private static EquipmentEditData Clone(EquipmentEditData e) =>
        System.Text.Json.JsonSerializer.Deserialize<EquipmentEditData>(System.Text.Json.JsonSerializer.Serialize(e, Json.Options), Json.Options)!;

    /// <summary>
    /// Creation and update share one route. The UpdateID header turns the post into an update of
    /// that equipment; without it the post creates a new one. A request message can be sent only
    /// once, so call this for each send.
    /// </summary>
    private static HttpRequestMessage Save(string? updateId, HttpContent body)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, "v3/equipment") { Content = body };
        if (updateId != null) m.Headers.Add("UpdateID", updateId);
        return m;
    }

    /// <summary>
    /// Each case breaks one field of an otherwise valid body, so a refusal can be put down to that
    /// field; the name only labels the failure. The huge limit, -3e30, still fits a float and must
    /// be refused for its size, unlike the infinite ones. The sensor cases need an equipment with
    /// at least one sensor.
    /// </summary>
    public static TheoryData<string, Action<UpdateEquipment>> BrokenBodies => new()
    {
        { "delSensors", b => b.delSensors = [null!] },
        { "delControllers", b => b.delControllers = [null!] },
        { "sensorFolder", b => b.sensorFolder = [null!] },
        { "controlFolder", b => b.controlFolder = [null!] },
        { "infinite limit", b => b.sensors![0].upper = float.PositiveInfinity },
        { "infinite limit as text", b => b.sensors![0].lower = float.NegativeInfinity },
        { "huge limit", b => b.sensors![0].lower = -3e30f },
        { "negative minutes", b => b.sensors![0].frequency = new Frequency { minutes = -1, times = 3 } },
        { "name too long", b => b.name = new string('x', 5000) },
        { "display too long", b => b.sensors![0].display = new string('x', 5000) },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task A_broken_update_is_refused_with_a_reason_and_changes_nothing(string what, Action<UpdateEquipment> breakIt)
    {
        using var c = await f.As("buyer");
        var before = await c.GetJson<EquipmentEditData>("v3/equipment/E2012?use=edit&");
        // The clone keeps the broken values out of the earlier snapshot, which is compared with
        // the stored state at the end.
        var body = Body(Clone(before));
        breakIt(body);
        // Written by hand so that an infinite number reaches the service as the JSON a client could send.
        var json = System.Text.Json.JsonSerializer.Serialize(body, new System.Text.Json.JsonSerializerOptions(Json.Options)
        { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals })
            .Replace("\"-Infinity\"", "\"-1e39\"").Replace("\"Infinity\"", "1e39");
        // By now positive infinity has become the bare number 1e39 and negative infinity the
        // quoted text "-1e39". Both lie beyond a float's range of about 3.4e38, so the two ways of
        // writing a number are each tried with an overflow.
        using var r = await c.SendAsync(Save("E2012", CloudFixture.RawJson(json)));
        // Uses a plain condition so that the message can name the broken field and the status
        // received.
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{what}: {(int)r.StatusCode}");
        Assert.NotEqual("", await r.Content.ReadAsStringAsync());
        var after = await c.GetJson<EquipmentEditData>("v3/equipment/E2012?use=edit&");
        Assert.Equal(before.name, after.name);
        // Compares the limits and display names as tuples, sensor by sensor and in order, so a
        // partly applied update or a reordering would show.
        Assert.Equal(before.sensors.Select(s => (s.upper, s.lower, s.display)), after.sensors.Select(s => (s.upper, s.lower, s.display)));
        // The equipment's views still answer for everyone.
        Assert.Equal(HttpStatusCode.OK, await c.GetAsync("v3/equipment/E2012?use=display&").Status());
    }

    [Theory]
    [InlineData("\"1e39\"")]
    [InlineData("\"NaN\"")]
    [InlineData("1e39")]
    public async Task A_controller_setting_that_is_not_a_finite_number_answers_400(string value)
    {
        using var c = await f.As("buyer");
        // Written as raw text because a float property could not carry 1e39 or a quoted number.
        // Ordinary values sent to the same controller are accepted elsewhere, so only the value
        // can be at fault.
        using var r = await c.PutAsync("v2/equipment/E2003/set", CloudFixture.RawJson($"{{\"device\":5,\"address\":100,\"value\":{value}}}"));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
    }

    [Fact]
    public async Task A_new_equipment_with_a_null_entry_is_refused()
    {
        using var c = await f.As("buyer");
        // A new equipment has nothing to delete, yet its delete list is still checked for null
        // entries. The project, model and box are filled in, and the reason must name the field.
        var body = new UpdateEquipment
        {
            id = "", projectID = "P1004", name = "N", model = "VK-PU-100", box = new BoxData { macAddress = "02:56:41:04:00:01" },
            sensors = [], controllers = [], delSensors = [null!], delControllers = [], sensorFolder = [], controlFolder = [],
        };
        using var r = await c.SendAsync(Save(null, CloudFixture.JsonBody(body)));
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains("delSensors", await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The values sit at the edges of their types. 2147483647 is the largest int; 10737419 pages of
    /// 200 make 2,147,483,800, just past it, so a row offset computed in 32 bits would overflow.
    /// The dates touch the ends of what DateTime can hold: no day follows 9999-12-31. Each must end
    /// in a reasoned 400 and not in an exception.
    /// </summary>
    [Theory]
    [InlineData("v2/equipment/E2001/data?startTime=2020-01-01T00%3A00%3A00Z&endTime=9999-12-31T23%3A59%3A59Z&page=1&limit=200&")]
    [InlineData("v2/equipment/E2001/data?startTime=2020-01-01T00%3A00%3A00Z&endTime=2030-01-01T00%3A00%3A00Z&page=2147483647&limit=200&")]
    [InlineData("v2/equipment/E2001/data?startTime=2020-01-01T00%3A00%3A00Z&endTime=2030-01-01T00%3A00%3A00Z&page=abc&limit=200&")]
    [InlineData("v2/log?start=0001-01-01T00%3A00%3A00Z&end=2030-01-01T00%3A00%3A00Z&page=1&limit=200&")]
    [InlineData("v2/log?page=10737419&limit=200&")]
    [InlineData("v2/job?state=pending&page=99999999&limit=1000&")]
    [InlineData("v2/alert?page=2147483647&limit=1000&")]
    [InlineData("v1/sensor/S300001/report?interval=day&time=9999-12-31T00%3A00%3A00%2B08%3A00&download=pdf")]
    [InlineData("v1/sensor/S300001/report?interval=fortnight&time=2025-01-31T00%3A00%3A00%2B08%3A00&download=pdf")]
    public async Task Extreme_or_unknown_query_values_answer_400_with_a_reason(string url)
    {
        using var c = await f.As("demo");
        using var r = await c.GetAsync(url);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.NotEqual("", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Simultaneous_saves_of_one_device_address_accept_one()
    {
        using var c = await f.As("buyer");
        var edit = await c.GetJson<EquipmentEditData>("v3/equipment/E2013?use=edit&");
        // ToList starts all 30 saves before any is awaited, so they overlap on the server.
        var saves = Enumerable.Range(0, 30).Select(async i =>
        {
            var body = Body(edit);
            // Builds a new list for each save, leaving the shared edit data untouched while the
            // others read it. The 30 bodies differ in display name but claim the same device 9 and
            // address 9.
            body.sensors = [.. edit.sensors, new SensorData { id = "", device = 9, address = 9, type = "temperature", unit = "°C", display = "Race " + i, upper = 30, lower = 10, frequency = new Frequency { minutes = 60, times = 3 } }];
            return await c.SendAsync(Save("E2013", CloudFixture.JsonBody(body))).Status();
        }).ToList();
        var statuses = await Task.WhenAll(saves);
        // Exactly one save may win. The other 29 must see the address as taken and answer 400,
        // which requires the check and the write to act as one step.
        Assert.Equal(1, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.All(statuses.Where(s => s != HttpStatusCode.OK), s => Assert.Equal(HttpStatusCode.BadRequest, s));
        var after = await c.GetJson<EquipmentEditData>("v3/equipment/E2013?use=edit&");
        Assert.Single(after.sensors, s => s.device == 9 && s.address == 9);
        // And the equipment can still be saved.
        Assert.Equal(HttpStatusCode.OK, await c.SendAsync(Save("E2013", CloudFixture.JsonBody(Body(after)))).Status());
    }

    [Fact]
    public async Task An_update_of_a_deleted_equipment_answers_404_and_leaves_no_rows()
    {
        using var c = await f.As("buyer");
        var edit = await c.GetJson<EquipmentEditData>("v3/equipment/E2014?use=edit&");
        var store = (Data.EquipmentStore)f.Host.Services.GetService(typeof(Data.EquipmentStore))!;
        // Deletes behind the API's back, so the client holds edit data for an equipment that no
        // longer exists.
        store.Delete("E2014");
        var body = Body(edit);
        // The added sensor is what would be left behind if the update wrote its sensors without
        // first finding the equipment.
        body.sensors = [.. edit.sensors, new SensorData { id = "", device = 8, address = 8, type = "temperature", unit = "°C", display = "Late", frequency = new Frequency() }];
        Assert.Equal(HttpStatusCode.NotFound, await c.SendAsync(Save("E2014", CloudFixture.JsonBody(body))).Status());
        var plant = (Data.PlantStore)f.Host.Services.GetService(typeof(Data.PlantStore))!;
        Assert.Empty(plant.Sensors("E2014"));
    }

    [Fact]
    public async Task A_deleted_equipment_racing_its_update_leaves_no_orphans()
    {
        using var c = await f.As("buyer");
        var edit = await c.GetJson<EquipmentEditData>("v3/equipment/E2015?use=edit&");
        var store = (Data.EquipmentStore)f.Host.Services.GetService(typeof(Data.EquipmentStore))!;
        var body = Body(edit);
        body.sensors = [.. edit.sensors, new SensorData { id = "", device = 8, address = 8, type = "temperature", unit = "°C", display = "Late", frequency = new Frequency() }];
        // The route's checks passed; the equipment goes just before its write.
        store.Delete("E2015");
        // Calls the store directly because a request sent now would be stopped by the route with a
        // 404, as in the test above. This shows that the store checks again for itself and reports
        // Missing without writing.
        Assert.Equal(Data.SaveOutcome.Missing, store.Update("E2015", edit.box.boxID!, body, _ => false));
        var plant = (Data.PlantStore)f.Host.Services.GetService(typeof(Data.PlantStore))!;
        Assert.Empty(plant.Sensors("E2015"));
    }

    /// <summary>
    /// Each body breaks one bound: a text of 5,000 or 20,000 characters, or a list of 201 entries,
    /// where an inquiry of 150 is accepted in another test. The "form:" mark tells the test to send
    /// the rest as form data; the others go as JSON.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> OversizedCalls
    {
        get
        {
            var big = new string('x', 5000);
            return new()
            {
                { "v1/msg", "form:email=a@b.c&title=" + big + "&content=x", HttpStatusCode.BadRequest },
                { "v3/bug", System.Text.Json.JsonSerializer.Serialize(new BugDetail { other = new string('x', 20_000) }), HttpStatusCode.BadRequest },
                { "v3/project/folder", System.Text.Json.JsonSerializer.Serialize(new[] { new ProjectFolder { name = big, projectList = [] } }), HttpStatusCode.BadRequest },
                { "v3/equipment/inquiry", System.Text.Json.JsonSerializer.Serialize(Enumerable.Range(0, 201).Select(i => new v3_equipment_inquiry { equipID = "E2001", address = [30] })), HttpStatusCode.BadRequest },
                { "v1/pushToken/phone-x", "form:push=" + new string('t', 5000), HttpStatusCode.BadRequest },
                { "v3/pwd/_forget", "form:account=" + big + "&email=a@b.c", HttpStatusCode.BadRequest },
            };
        }
    }

    [Theory]
    [MemberData(nameof(OversizedCalls))]
    public async Task Texts_lists_and_bodies_past_their_bounds_are_refused(string url, string body, HttpStatusCode expected)
    {
        using var c = await f.As("demo");
        HttpContent content = body.StartsWith("form:")
            ? new StringContent(body[5..], System.Text.Encoding.UTF8, "application/x-www-form-urlencoded")
            : CloudFixture.RawJson(body);
        using var r = await c.PostAsync(url, content);
        Assert.Equal(expected, r.StatusCode);
        Assert.NotEqual("", await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The bodies are roughly 2.1 and 1.1 million characters long. They are meant to fail on total
    /// size, before the list or text bounds are looked at.
    /// </summary>
    public static TheoryData<string, string> OverweightBodies => new()
    {
        { "v3/equipment/inquiry", "[" + string.Join(",", Enumerable.Repeat("{\"equipID\":\"E2001\",\"address\":[30]}", 60_000)) + "]" },
        { "v1/msg", "form:email=a@b.c&title=t&content=" + new string('x', 1_100_000) },
    };

    /// <summary>
    /// A body past the size bound is cut off: the service answers 413 and closes the connection, and whether the
    /// client reads that answer or hits the closed socket first while it is still sending depends on timing.
    /// Either proves the refusal; what must hold besides is that the service keeps answering.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverweightBodies))]
    public async Task Bodies_past_the_size_bound_are_refused(string url, string body)
    {
        using var c = await f.As("demo");
        HttpContent content = body.StartsWith("form:")
            ? new StringContent(body[5..], System.Text.Encoding.UTF8, "application/x-www-form-urlencoded")
            : CloudFixture.RawJson(body);
        // The catch filter accepts only a failure caused by a broken connection. A wrong status
        // fails in the assertions, and other request errors pass through and fail the test.
        try
        {
            using var r = await c.PostAsync(url, content);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
            Assert.Contains("too large", await r.Content.ReadAsStringAsync());
        }
        catch (HttpRequestException e) when (e.InnerException is IOException or System.Net.Sockets.SocketException)
        {
            // The connection was closed under the upload: refused before the body was read.
        }
        // Signs in again with a new client, so the check does not depend on the connection that
        // may have been closed.
        using var after = await f.As("demo");
        Assert.Equal(HttpStatusCode.OK, (await after.GetAsync("v2/project")).StatusCode);
    }

    [Fact]
    public async Task An_inquiry_naming_one_equipment_many_times_answers_it_once()
    {
        using var c = await f.As("demo");
        // 150 entries stay within the bound on list length, so the request is accepted and the
        // repeated entries must be merged into one answer.
        var ask = Enumerable.Range(0, 150).Select(_ => new v3_equipment_inquiry { equipID = "E2001", address = [30, 31] }).ToList();
        var answer = await (await c.PostAsync("v3/equipment/inquiry", CloudFixture.JsonBody(ask))).Read<List<MiniEquipmentData>>();
        Assert.Single(answer);
    }
}
