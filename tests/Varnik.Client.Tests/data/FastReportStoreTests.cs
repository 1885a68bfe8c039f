/*
 * Exercises the fast-report part of the shared Store: default models and addresses read from the
 * text table, one setting per equipment id, live topics that follow the open flag, and
 * "device-address" strings turned into numbers. The constructor plugs a recording ILiveTopics into
 * Store and seeds Texts; a test that needs the defaults then calls InitFirstReportDefaultData
 * itself, after any change it makes to the texts. Results are read back from Store, from the
 * recorded topic calls and from Logged.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;

namespace Varnik.Client.Tests.Data;

public class FastReportStoreTests : DataManagerFixture
{
    /// <summary>
    /// Writes the calls to one list in the order they come, as "+id" or "-id", so a test can
    /// compare a whole sequence at once. The equipment name is not recorded, so no assertion here
    /// covers it.
    /// </summary>
    sealed class RecordingTopics : ILiveTopics
    {
        public readonly List<string> Calls = new();
        public void SubscribeTopics(string equipmentId, string equipmentName) => Calls.Add("+" + equipmentId);
        public void UnsubscribeTopics(string equipmentId, string equipmentName) => Calls.Add("-" + equipmentId);
        public void UnsubscribeAllTopics() => Calls.Add("-all");
        public void ClearTopic() => Calls.Add("clear");
    }

    readonly RecordingTopics m_topics = new();

    public FastReportStoreTests()
    {
        // xUnit builds a new instance of the class for each test, so the recorded list starts
        // empty and no calls carry over.
        Store.LiveTopics = m_topics;
        // The bare key holds the count and the entries follow under the key plus a number from 1:
        // a count of "2" makes the loader read Config_DefaultModel1 and Config_DefaultModel2.
        Texts["Config_DefaultModel"] = "2";
        Texts["Config_DefaultModel1"] = "AHU";
        Texts["Config_DefaultModel2"] = "CH";
        Texts["Config_DefaultDeviceAddress"] = "2";
        Texts["Config_DefaultDeviceAddress1"] = "1-30";
        Texts["Config_DefaultDeviceAddress2"] = "2-7";
    }

    static EquipmentData Equipment(string id, string model) => new() { id = id, name = "N" + id, model = model };

    [Fact]
    public void Defaults_come_from_the_language_table()
    {
        Store.InitFirstReportDefaultData();
        Assert.Equal(new[] { "AHU", "CH" }, Store.defaultModel);
        Assert.Equal(new[] { "1-30", "2-7" }, Store.defaultDeviceAddress);
        Assert.True(Store.isDefaultModel("CH"));
        // Differs from the listed "CH" only in letter case, so the match is case-sensitive.
        Assert.False(Store.isDefaultModel("ch"));
    }

    [Fact]
    public void A_model_count_that_is_no_number_leaves_both_defaults_empty()
    {
        // The first load fills both lists, so the second shows that a bad model count also empties
        // what was there before. The address count is still a valid "2", yet the addresses go too.
        Store.InitFirstReportDefaultData();
        Texts["Config_DefaultModel"] = "two";
        Store.InitFirstReportDefaultData();
        Assert.Empty(Store.defaultModel);
        Assert.Empty(Store.defaultDeviceAddress);
        Assert.Contains("Config_DefaultModel : two", Logged.Errors);
    }

    [Fact]
    public void An_address_count_that_is_no_number_keeps_the_models()
    {
        // Only the address count is broken. A fault here does not reach back to the models,
        // whereas a bad model count costs both lists.
        Texts["Config_DefaultDeviceAddress"] = "";
        Store.InitFirstReportDefaultData();
        Assert.Equal(2, Store.defaultModel.Count);
        Assert.Empty(Store.defaultDeviceAddress);
        Assert.Contains("Config_DefaultDeviceAddress 數量填錯 : ", Logged.Errors);
    }

    [Fact]
    public void After_a_list_loads_default_models_get_a_fast_report_and_open_settings_their_topics()
    {
        Store.InitFirstReportDefaultData();
        Store.SetFirstReport(new List<FirstReportOnline>
        {
            new() { eid = "on", isOpen = true, addressList = { "3-3" } },
            new() { eid = "off", isOpen = false },
        });
        // Four cases: "on" has an open setting, so only its topics are subscribed; "off" has a
        // default model, but its closed setting is respected; "default" has no setting and model
        // CH, so an open one is created; "other" has neither a setting nor a default model and is
        // passed over.
        Store.CreateFirstReport(new List<EquipmentData>
        {
            Equipment("on", "AHU"), Equipment("off", "AHU"), Equipment("default", "CH"), Equipment("other", "VAV"),
        });

        Assert.Equal(new[] { "+on", "+default" }, m_topics.Calls);
        var created = Store.SearchEIDInServer("default")!;
        Assert.True(created.isOpen);
        Assert.Equal(new[] { "1-30", "2-7" }, created.addressList);
        Assert.Null(Store.SearchEIDInServer("other"));
        // An existing setting keeps its own sensors; the defaults go only into a newly created
        // one.
        Assert.Equal(new[] { "3-3" }, Store.SearchEIDInServer("on")!.addressList);
    }

    [Fact]
    public void Switching_off_keeps_the_sensors_and_switching_on_without_a_list_restores_the_defaults()
    {
        Store.InitFirstReportDefaultData();
        var pump = Equipment("e1", "VAV");
        Store.UpdateFirstReport(pump, new List<string> { "5-5" }, true);
        // A null list means none was given. Switching off then leaves "5-5" alone, while switching
        // on below replaces it with the default addresses.
        Store.UpdateFirstReport(pump, null, false);
        var setting = Store.SearchEIDInServer("e1")!;
        Assert.False(setting.isOpen);
        Assert.Equal(new[] { "5-5" }, setting.addressList);

        // The variable setting was fetched before this call and shows the new state after it, so
        // the update changes the stored object in place.
        Store.UpdateFirstReport(pump, null, true);
        Assert.True(setting.isOpen);
        Assert.Equal(new[] { "1-30", "2-7" }, setting.addressList);
        Assert.Equal(new[] { "+e1", "-e1", "+e1" }, m_topics.Calls);
        // Three updates for one id leave one entry: the id is looked up before anything is added.
        Assert.Single(Store.FirstReportOnline);

        // The setting owns its list: editing it must not change the defaults.
        setting.addressList.Add("9-9");
        Assert.Equal(2, Store.defaultDeviceAddress.Count);
    }

    [Fact]
    public void A_new_setting_switched_off_is_added_off()
    {
        // The unsubscribe goes out although nothing was subscribed before; the topic call follows
        // the requested state, not the previous one.
        Store.UpdateFirstReport(new List<EquipmentData> { Equipment("e1", "X") }, new List<string> { "1-1" }, false);
        Assert.False(Store.SearchEIDInServer("e1")!.isOpen);
        Assert.Equal(new[] { "-e1" }, m_topics.Calls);
    }

    [Fact]
    public void A_missing_list_keeps_the_current_settings()
    {
        Store.SetFirstReport(new List<FirstReportOnline> { new() { eid = "e1" } });
        // Null is ignored, not taken as an empty list; ClearFirstReport is the way to empty the
        // settings.
        Store.SetFirstReport(null);
        Assert.NotNull(Store.SearchEIDInServer("e1"));
        Store.ClearFirstReport();
        Assert.Empty(Store.FirstReportOnline);
    }

    [Fact]
    public void Inquiries_cover_every_setting_and_skip_malformed_entries()
    {
        Store.SetFirstReport(new List<FirstReportOnline>
        {
            new() { eid = "e1", isOpen = true, addressList = { "1-30", "130", "2-7" } },
            new() { eid = "e2", isOpen = false, addressList = { "3-x" } },
        });

        // "130" has no dash and "3-x" no numeric address, so both are skipped and logged with
        // their equipment id. e2 is closed and ends up with no address, but still gets its
        // inquiry.
        var v3 = Store.GetFirstReportOnlineForV3();
        Assert.Equal(new[] { "e1", "e2" }, v3.Select(i => i.equipID));
        // V3 carries just the number after the dash, so "1-30" gives 30; V4 below keeps the device
        // as well, as (1, 30).
        Assert.Equal(new[] { 30, 7 }, v3[0].address);
        Assert.Empty(v3[1].address);

        var v4 = Store.GetFirstReportOnlineForV4();
        Assert.Equal(new[] { (1, 30), (2, 7) }, v4[0].sensors.Select(s => (s.device, s.address)));
        Assert.Contains("e1的設備快報address錯誤130", Logged.Errors);
        Assert.Contains("e2的設備快報address錯誤3-x", Logged.Errors);
    }

    [Fact]
    public void Default_addresses_convert_to_pairs_and_out_of_range_or_malformed_give_zeros()
    {
        // Raising the count to 3 lets "bad" into the list, since loading does not parse the
        // entries. It is refused and logged only when position 2 is converted; positions 3 and -1
        // lie off the list and also give zeros.
        Texts["Config_DefaultDeviceAddress"] = "3";
        Texts["Config_DefaultDeviceAddress3"] = "bad";
        Store.InitFirstReportDefaultData();

        Assert.Equal((1, 30), Store.GetDefaultDeviceAddressToInt(0));
        Assert.Equal((0, 0), Store.GetDefaultDeviceAddressToInt(2));
        Assert.Contains("DefaultDeviceAddress 錯誤：bad", Logged.Errors);
        Assert.Equal((0, 0), Store.GetDefaultDeviceAddressToInt(3));
        Assert.Equal((0, 0), Store.GetDefaultDeviceAddressToInt(-1));
        Assert.Equal("", Store.GetDefaultDeviceAddress(5));
        // Positions count from 0 although the text keys count from 1, so position 1 is "2-7".
        var sensor = Store.GetDefaultDeviceAddressToSensorData(1);
        Assert.Equal((2, 7), (sensor.device, sensor.address));
    }
}
