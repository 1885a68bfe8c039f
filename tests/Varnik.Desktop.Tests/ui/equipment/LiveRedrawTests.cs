using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.UI.Equipment;

namespace Varnik.Desktop.Tests.UI.Equipment;

/// <summary>
/// Live readings on a settled dashboard change values only: they must be drawn as the areas of what changed,
/// never as whole frames, and still leave the window exactly as a whole frame would draw it.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class LiveRedrawTests : IDisposable
{
    readonly AppFixture m_App;
    readonly DashboardKit m_Kit;

    public LiveRedrawTests(AppFixture app)
    {
        m_App = app;
        m_Kit = new DashboardKit(app);
    }

    public void Dispose() => m_Kit.Dispose();

    ComposedFrame Frame => m_App.App.Frame;

    /// <summary>Lets the whole frames the last change asked for, and any change highlight, run out.</summary>
    void Settle()
    {
        m_App.App.Pointer.Move(new Point(-100, -100), false);
        m_App.StepSeconds(DialogDetailSensorItem.HighlightTime + 0.6f);
    }

    /// <summary>
    /// A reading of the fed equipment, the temperature at <paramref name="temperature"/>: its three sensors, or the
    /// temperature alone (the form's only column; a sensor it has no column for brings a new column).
    /// </summary>
    MQTTEquipmentRT Reading(int timestamp, float temperature, bool temperatureOnly = false)
    {
        var reading = new MQTTEquipmentRT
        {
            id = "E1", timestamp = timestamp,
            sensors = new List<SensorData>
            {
                DashboardKit.Sensor("t", 30, "temperature", temperature, "°C", "Supply temp"),
                DashboardKit.Sensor("r", 31, "status", 1), DashboardKit.Sensor("err", 32, "errorCode", 5, "VK-1"),
            },
        };
        if (temperatureOnly) reading.sensors.RemoveRange(1, 2);
        DashboardKit.Store.MQTTUpdateEquipment(reading);
        m_Kit.Tables.OnMQTTNotifiyUpdate("E1");
        return reading;
    }

    /// <summary>Steps <paramref name="frames"/> frames and says how many were drawn whole and as areas.</summary>
    (int whole, int areas) Count(int frames)
    {
        int whole = Frame.WholeFrames, areas = Frame.AreaFrames;
        // Presented as the window does: without it the software renderer may drop some of many small passes
        // drawn into the kept picture between two reads of it.
        for (int i = 0; i < frames; i++)
        {
            m_App.Step();
            m_App.Game.GraphicsDevice.Present();
        }
        return (Frame.WholeFrames - whole, Frame.AreaFrames - areas);
    }

    /// <summary>The kept picture equals a whole frame drawn off screen from the same state (time standing still).</summary>
    void AssertPictureIsWhole() => Varnik.Desktop.Tests.Toolkit.KeptPicture.AssertIsWhole(m_App, "dashboard", present: true);

    [Fact]
    public void A_reading_on_the_detail_tab_draws_only_the_rows_it_changed()
    {
        m_Kit.Feed();
        var screen = m_Kit.Open();
        Settle();
        var row = m_Kit.Detail.SensorItems.Single(r => r.sensorData?.id == "t");
        int now = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The readings arrive after their stamps, whatever the machine's clock does meanwhile: a reading stamped
        // after its arrival would show its arrival.
        var clock = DashboardKit.Store.UnixNow;
        DashboardKit.Store.UnixNow = () => now + 60;
        try { DetailTabReadings(screen, row, now); }
        finally { DashboardKit.Store.UnixNow = clock; }
    }

    void DetailTabReadings(EquipmentUI screen, DialogDetailSensorItem row, int now)
    {
        Reading(now, 7f);
        Settle();

        // The same reading again (names, values, lamps and time alike): nothing to draw at all.
        Reading(now, 7f);
        Assert.Equal((0, 0), Count(3));

        var reading = Reading(now + 1, 8.5f);
        var (whole, areas) = Count(3);
        Assert.Equal("8.50°C", row.Value.Text);
        Assert.Equal(GameLocalData.Language.GetText("EquipmentUI_LastUpdateTime", reading.GetYearHour()), screen.lastUpdateTime!.Text);
        Assert.Equal(0, whole);
        Assert.True(areas > 0, "the changed row was not drawn");
        // The change highlight fades as areas of its row too.
        Assert.Equal(0, Count((int)((DialogDetailSensorItem.HighlightTime + 0.2f) * 60)).whole);
        AssertPictureIsWhole();
    }

    [Fact]
    public void A_reading_on_the_form_tab_writes_the_cells_in_place_and_draws_only_their_rows()
    {
        m_Kit.Feed();
        int newest = 1_800_000_000;
        // The readings arrive a minute after the newest row, whatever the machine's clock says: a reading stamped
        // after its arrival would be placed at its arrival.
        var clock = DashboardKit.Store.UnixNow;
        DashboardKit.Store.UnixNow = () => newest + 60;
        try { FormTabReadings(newest); }
        finally { DashboardKit.Store.UnixNow = clock; }
    }

    void FormTabReadings(int newest)
    {
        m_Kit.Calls.Pages[1] = new EquipmentTable
        {
            page = 1, allPages = 1, sensors = { new TableSensor { sensorid = "t", display = "Supply temp", type = "temperature", unit = "°C" } },
            raws =
            {
                new TableData { timestamp = newest, data = { new TableRawData { sensorid = "t", valid = true, value = 7 } } },
                new TableData { timestamp = newest - 60, data = { new TableRawData { sensorid = "t", valid = true, value = 6 } } },
            },
        };
        var screen = m_Kit.Open();
        screen.OnForm();
        Settle();
        var form = m_Kit.UI.GetDialog<DialogEquipmentForm>("DialogEquipmentForm")!;
        int cells = form.Grid!.CellWidgetCount;
        string[] Values() => form.Grid!.VisibleTexts().Skip(1).Select(r => r[1]).ToArray();

        // A reading of the newest row's time replaces that row: its cell changes, in place, and draws alone.
        Reading(newest, 9f, temperatureOnly: true);
        var (whole, areas) = Count(3);
        Assert.Equal(cells, form.Grid.CellWidgetCount);
        Assert.Equal(new[] { UIHelper.GetValue("temperature", 9, "°C", true), UIHelper.GetValue("temperature", 6, "°C", true) }, Values());
        Assert.Equal(0, whole);
        Assert.True(areas > 0, "the changed row was not drawn");
        AssertPictureIsWhole();

        // A newer reading is a new first row: every row below shows the row before it, and the table grows.
        Reading(newest + 5, 10f, temperatureOnly: true);
        m_App.Step(3);
        Assert.Equal(new[] { 10f, 9f, 6f }.Select(v => UIHelper.GetValue("temperature", v, "°C", true)), Values());
        Assert.Equal(DashboardKit.Store.TableDataList.Select(r => r.GetYearHour()), form.Grid.VisibleTexts().Skip(1).Select(r => r[0]));
        AssertPictureIsWhole();
    }

    [Fact]
    public void A_settled_screen_draws_nothing_and_the_heartbeat_still_shows_an_untracked_change()
    {
        m_Kit.Feed();
        var screen = m_Kit.Open();
        Settle();
        Assert.Equal((0, 0), Count(7 * 60));

        // A change that asked for no frame: the heartbeat draws it within its beat.
        // (A plain label: the last-update line fits its own text whenever it is laid out.)
        ((Myra.Graphics2D.UI.Label)screen.Find("OperateText")!).Text = "changed without asking";
        Assert.Equal(1, Count(6 * 60).whole);
        AssertPictureIsWhole();
    }

    [Fact]
    public void Areas_outside_the_window_or_of_hidden_widgets_ask_for_no_frame()
    {
        m_Kit.Feed();
        var screen = m_Kit.Open();
        Settle();
        var label = screen.lastUpdateTime!;
        bool Asks()
        {
            Main.RequestRedraw(label);
            bool wanted = m_App.App.Update(AppFixture.FrameTime);
            m_App.App.Draw();
            Client.Core.AppLoop.EndFrame();
            return wanted;
        }

        Assert.True(Asks());
        label.Top = 5000; // below the window: a marquee in a row scrolled out of view
        Main.RequestRedraw();
        m_App.Step(3);
        Assert.False(Asks());
        label.Top = 0;
        label.Visible = false;
        Main.RequestRedraw();
        m_App.Step(3);
        Assert.False(Asks());
    }
}
