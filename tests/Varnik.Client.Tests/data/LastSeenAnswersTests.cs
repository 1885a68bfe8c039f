/*
 * Checks that service answers handed to LastSeenAnswers can fill the store again in a later run.
 * One instance takes the sign-in, project list, equipment, boxes and values and flushes its cache.
 * A second instance over the same in-memory file then restores the projects first, next one
 * project's lists, and last its values. Other tests hold the limits: another account, damaged
 * text, and service values that cached ones must not overwrite.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;
using Varnik.Client.Seams;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Data;

/// <summary>The service's answers kept for the next start and put back into the store from the cache.</summary>
public sealed class LastSeenAnswersTests : DataManagerFixture
{
    sealed class MemoryFile : ICacheFile
    {
        public string? Text;
        public string? Read() => Text;
        public void Write(string text) => Text = text;
        public void Delete() => Text = null;
    }

    readonly MemoryFile m_File = new();

    /// <summary>
    /// Each call builds a new cache over the same m_File, so anything the second instance knows has
    /// come through the flushed text. The fixed clock makes the saved time predictable.
    /// </summary>
    LastSeenAnswers Open() => new(new LastSeenCache(m_File, new FakeProtection(), now: () => 1_700_000_000));

    const string Projects = """[{"id":"P1","name":"Kaohsiung plant","equipmentCount":2},{"id":"P2","name":"Taipei office"}]""";
    /// <summary>
    /// Listed as E2, E1 against their sort values, so the restored order E1, E2 shows that the
    /// store sorts cached lists too.
    /// </summary>
    const string Equipment = """[{"id":"E2","name":"Pump","sort":2},{"id":"E1","name":"Chiller","sort":1}]""";
    static List<MiniEquipmentData> Values(string eid, float value, int time) =>
        new() { new() { equipID = eid, miniSensorDatas = { new SensorData { id = "S1", value = value, updateTime = time } } } };

    /// <summary>
    /// The invariant culture keeps 6.5 from being written "6,5" on machines with a decimal comma.
    /// </summary>
    static string ValueOf(DataManager store, string eid) => store.equipmentDisplay[eid].sensors[0].value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void The_next_run_puts_the_account_projects_folders_equipment_and_values_back_with_their_times()
    {
        var seen = Open();
        seen.SignedIn("demo", "Demo user", new List<ProjectFolder> { new() { name = "South", projectList = { "P1" } } });
        seen.ProjectList(Projects);
        seen.Equipment("P1", Equipment);
        seen.Boxes("P1", """[{"id":"B1"}]""");
        // The list asks for values a page at a time: the pages add up.
        seen.Values("P1", Values("E1", 6.5f, 1699999990));
        seen.Values("P1", Values("E2", 3f, 1699999980));
        // Without the flush the file would stay empty and the next instance would find nothing.
        seen.Cache.Flush();

        var next = Open();
        Assert.True(next.RestoreProjects(Store, "demo"));
        Assert.Equal(new[] { "Kaohsiung plant", "Taipei office" }, Store.ProjectList!.Select(p => p.name));
        Assert.Equal("Demo user", Store.GetData<string>("accountName"));
        Assert.Contains("South", Store.projectFolderSourceDic.Keys);

        // The result is the time the answers were saved, not the time of the sensor values, which
        // GetValueTime gives per equipment below.
        Assert.Equal(1_700_000_000, next.RestoreProject(Store, "P1"));
        next.RestoreValues(Store, "P1");
        Assert.Equal(new[] { "E1", "E2" }, Store.EquipmentList!.Select(e => e.id));
        Assert.False(Store.BoxListIsNullOrEmpty());
        Assert.Equal("6.5", ValueOf(Store, "E1"));
        Assert.Equal(1699999990, Store.GetValueTime("E1"));
        Assert.Equal("3", ValueOf(Store, "E2"));

        // A project never opened here has nothing to show.
        Assert.Null(next.RestoreProject(Store, "P2"));
    }

    [Theory]
    [InlineData("buyer", Projects)]   // another account's cache
    [InlineData("demo", "not json")]  // a damaged entry
    public void Another_accounts_cache_or_a_damaged_list_restores_nothing(string signedInAs, string projects)
    {
        var seen = Open();
        seen.SignedIn(signedInAs, "", null);
        seen.ProjectList(projects);

        // Asked on the same instance without a flush, so account and content are checked in memory
        // too.
        Assert.False(seen.RestoreProjects(Store, "demo"));
        // Still null rather than empty: a failed restore leaves the store untouched.
        Assert.Null(Store.ProjectList);
    }

    [Fact]
    public void The_services_values_replace_cached_ones_but_cached_values_never_replace_the_services()
    {
        // A reduced answer normally leaves a known entry alone. An entry that came from the cache
        // is the exception, so the store has to remember where each one came from.
        var seen = Open();
        seen.SignedIn("demo", "", null);
        seen.Values("P1", Values("E1", 6.5f, 1699999990));
        seen.RestoreValues(Store, "P1");
        Assert.Equal("6.5", ValueOf(Store, "E1"));

        // The service's answer for the same equipment wins over the cached entry.
        Store.SetMiniEquipment(Values("E1", 7.25f, 1700000000));
        Assert.Equal("7.25", ValueOf(Store, "E1"));

        // Going back to the cache later keeps the service's values.
        seen.RestoreValues(Store, "P1");
        Assert.Equal("7.25", ValueOf(Store, "E1"));
    }
}
