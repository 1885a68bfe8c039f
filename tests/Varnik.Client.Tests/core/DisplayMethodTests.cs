/*
 * Tests DisplayMethod, which keeps display preferences as integers in the key-value store and
 * hands the number of decimals on to UIHelper. A test fills the store or leaves it empty, calls
 * Init, then compares both the getters and the raw stored integers. The store, the registered
 * DisplayMethod and UIHelper's decimals are static, so the constructor and Dispose put them into a
 * known state around each test.
 */
using Varnik.Client.Core;
using Varnik.Client.Seams;
using Varnik.TestKit;

namespace Varnik.Client.Tests.Core;

public sealed class DisplayMethodTests : IDisposable
{
    readonly MemoryKeyValueStore m_store = new();
    readonly LogCapture m_log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// test, and Dispose can put it back for other tests.
    /// </summary>
    readonly Func<int> m_decimalsBefore = UIHelper.DecimalDisplayMethod;

    public DisplayMethodTests()
    {
        GameLocalData.Store = m_store;
        DisplayMethod.ResetInstance();
    }

    public void Dispose()
    {
        DisplayMethod.ResetInstance();
        UIHelper.DecimalDisplayMethod = m_decimalsBefore;
        GameLocalData.Store = new MemoryKeyValueStore();
        m_log.Dispose();
    }

    /// <summary>
    /// Bundles the getters into one tuple so that a single assertion covers them; the expected
    /// tuples must keep this order.
    /// </summary>
    static (DisplayMethodType, DisplayMethodType, int, bool, bool, bool, bool) Read(DisplayMethod d) =>
        (d.GetStatusDisplayMethodType(), d.GetAlarmDisplayMethodType(), d.GetDecimalDisplayMethod(),
         d.GetSensorFloderMode(), d.GetControlFloderMode(), d.GetModelUseCustomInput(), d.GetBulletinBoardNoRemind());

    [Fact]
    public void A_first_start_writes_every_default_and_a_later_start_reads_what_the_setters_stored()
    {
        var first = new DisplayMethod();
        first.Init();
        Assert.Equal((DisplayMethodType.Green, DisplayMethodType.Yellow, 2, true, true, false, false), Read(first));
        // Comparing the whole dictionary also fails on an unexpected extra key. The enum values
        // are stored as numbers, Green as 3 and Yellow as 2.
        Assert.Equal(new Dictionary<string, int>
        {
            ["StatusDisplayMethod"] = 3, ["AlarmDisplayMethod"] = 2, ["DecimalDisplayMethod"] = 2,
            ["SensorFloderMode"] = 1, ["ControlFloderMode"] = 1, ["ModelUseCustomInput"] = 0, ["BulletinBoardNoRemind"] = 0,
        }, m_store.Ints);
        Assert.True(m_log.Contains("第一次進APP 初始化狀態顯示方式"));

        first.SetStatusDisplayMethod(DisplayMethodType.String);
        first.SetAlarmDisplayMethod(DisplayMethodType.Red);
        first.SetDecimalDisplayMethod(0);
        first.SetSensorFloderMode(false);
        first.SetColtrolFloderMode(false);
        first.SetModelUseCustomInput(true);
        first.SetBulletinBoardNoRemind(true);

        // Plays the part of a restart. Without the reset, the first object would still be
        // registered and the next one would be inert.
        DisplayMethod.ResetInstance();
        var next = new DisplayMethod();
        next.Init();
        // Zero decimals is a valid stored choice and must not be mistaken for a missing one; 21.6
        // is then shown rounded, as 22.
        Assert.Equal((DisplayMethodType.String, DisplayMethodType.Red, 0, false, false, true, true), Read(next));
        // Value texts follow the stored number of decimals.
        Assert.Equal("22°C", UIHelper.GetValue("temp", 21.6f, "°C", true));
    }

    [Fact]
    public void A_stored_preference_outside_its_range_reads_as_its_default_and_the_default_is_written_back()
    {
        // Valid and invalid values are mixed to show that each key is judged alone. The 5 in a
        // flag is out of range, so SensorFloderMode returns to its default 1 and
        // ModelUseCustomInput to 0, while the valid 0 and 1 are kept as stored.
        m_store.SetInt("StatusDisplayMethod", 9);
        m_store.SetInt("AlarmDisplayMethod", -4);
        m_store.SetInt("DecimalDisplayMethod", 99);
        m_store.SetInt("SensorFloderMode", 5);
        m_store.SetInt("ControlFloderMode", 0);
        m_store.SetInt("ModelUseCustomInput", 5);
        m_store.SetInt("BulletinBoardNoRemind", 1);

        var display = new DisplayMethod();
        display.Init();

        Assert.Equal((DisplayMethodType.Green, DisplayMethodType.Yellow, 2, true, false, false, true), Read(display));
        Assert.Equal(new Dictionary<string, int>
        {
            ["StatusDisplayMethod"] = 3, ["AlarmDisplayMethod"] = 2, ["DecimalDisplayMethod"] = 2,
            ["SensorFloderMode"] = 1, ["ControlFloderMode"] = 0, ["ModelUseCustomInput"] = 0, ["BulletinBoardNoRemind"] = 1,
        }, m_store.Ints);
        Assert.True(m_log.Has(LogLevel.Warning, "StatusDisplayMethod"));
        Assert.True(m_log.Has(LogLevel.Warning, "DecimalDisplayMethod"));
        Assert.Equal("21.60°C", UIHelper.GetValue("temp", 21.6f, "°C", true));
    }

    [Fact]
    public void A_second_display_method_is_inert_and_touches_no_setting()
    {
        var first = new DisplayMethod();
        // Creating a second object logs an error and does not throw, and the first stays
        // registered. Init on the second must then leave the store empty, where a normal first
        // Init would write the defaults.
        var second = new DisplayMethod();
        Assert.Contains("You should have only one DisplayMethod at the same time", m_log.Errors);

        second.Init();
        Assert.Empty(m_store.Ints);
        Assert.Same(first, DisplayMethod.GetInstance());
    }
}
