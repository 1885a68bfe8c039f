/*
 * Pins how the API result records map to JSON through System.Text.Json. One theory walks the
 * public record classes by reflection and checks their declared names; the facts then read and
 * write sample bodies to show those names and the defaults at work.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Varnik.Client.Api.APIResult;

namespace Varnik.Client.Tests.Api;

public class RecordJsonTests
{
    // Outside ASP.NET the serializer names members as written, so each one must state its JSON name.
    public static IEnumerable<object[]> RecordTypes() =>
        typeof(ProjectData).Assembly.GetTypes()
            .Where(t => t.Namespace == "Varnik.Client.Api.APIResult" && t.IsClass && t.IsPublic)
            .Select(t => new object[] { t.Name });

    /// <summary>
    /// A missing attribute gives a null name and fails the comparison, so a newly added writable
    /// property is covered without touching this test. The theory passes type names, and the type
    /// is looked up again by name and namespace.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void Every_member_states_its_json_name(string typeName)
    {
        var type = typeof(ProjectData).Assembly.GetTypes().Single(t => t.Name == typeName && t.Namespace == "Varnik.Client.Api.APIResult");
        // Properties without a setter are skipped, so a read-only computed one needs no JSON name.
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            var name = property.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name;
            // The one property whose JSON name differs from its C# name; any further difference
            // has to be added here or the theory fails.
            var expected = (typeName, property.Name) == ("MiniEquipmentData", "miniSensorDatas") ? "sensors" : property.Name;
            Assert.Equal(expected, name);
        }
    }

    [Fact]
    public void A_live_message_parses_with_unknown_members_ignored_and_missing_ones_defaulted()
    {
        var rt = JsonSerializer.Deserialize<MQTTEquipmentRT>("""
            {"timestamp":1700000000,"id":"e1","onlineState":"yellow","extra":{"x":1},
             "sensors":[{"id":"s1","device":1,"address":30,"type":"temp","value":21.5,"frequency":{"minutes":60,"times":3},"display":"Supply"}]}
            """)!;
        Assert.Equal(("e1", "yellow", 1700000000), (rt.id, rt.onlineState, rt.timestamp));
        var s = rt.sensors.Single();
        // FieldKey is built from device and address: 1 and 30 give "1-30".
        Assert.Equal(("1-30", 21.5f, 60, 3), (s.FieldKey, s.value, s.frequency.minutes, s.frequency.times));
        // The message has neither of these two members, and they come out as empty lists rather
        // than null, so readers can loop over them without a check.
        Assert.Empty(rt.controllers);
        Assert.Empty(rt.offlineSensors);
    }

    [Fact]
    public void The_inquiry_answer_reads_its_sensors_member()
    {
        var mini = JsonSerializer.Deserialize<List<MiniEquipmentData>>(
            """[{"equipID":"e1","equipName":"AHU","offlineSensors":["s2"],"sensors":[{"id":"s1"},{"id":"s2"}]}]""")!;
        Assert.Equal(new[] { "s1", "s2" }, mini[0].miniSensorDatas.Select(s => s.id));
    }

    [Fact]
    public void Bodies_are_written_with_the_servers_member_names()
    {
        // Comparing the whole string also fixes the member order and shows that nothing else is
        // written, which a check for single names would miss.
        var json = JsonSerializer.Serialize(new UpdataSensorValue { device = 2, address = 7, value = 1 });
        Assert.Equal("""{"device":2,"address":7,"value":1}""", json);
        // This initializer adds to the list the record already holds, so it also relies on a new
        // ProjectFolder having a non-null projectList.
        var folder = JsonSerializer.Serialize(new ProjectFolder { name = "A", projectList = { "p1" } });
        Assert.Equal("""{"name":"A","projectList":["p1"]}""", folder);
    }
}
