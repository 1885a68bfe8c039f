/*
 * Drives the equipment dashboard in a running app and checks what its rows, dialogs and search bar
 * then show. Except for the notice test at the end, a test first feeds the kit its equipment, role
 * and connection state, then opens the screen, since the rows are built from that data. Handlers
 * are called directly or through the pointer, and stepping frames lets dialogs, layout and
 * animations catch up before anything is read. The app, DashboardKit.Store and
 * DialogTableControl.Now outlive a single test, so the shared collection keeps these tests from
 * running in parallel with others that use them.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Charts;
using Varnik.Desktop.UI.Equipment;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Equipment;

/// <summary>The equipment dashboard: header, detail rows following live data, controller taps and the search bar.</summary>
[Collection(AppCollection.Name)]
public sealed class DashboardTests : IDisposable
{
    readonly AppFixture m_App;
    readonly DashboardKit m_Kit;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own kit,
    /// disposed afterwards, while the app is passed in and shared.
    /// </summary>
    public DashboardTests(AppFixture app)
    {
        m_App = app;
        m_Kit = new DashboardKit(app);
    }

    public void Dispose() => m_Kit.Dispose();

    /// <summary>
    /// Only args[0] reaches the language lookup, so a text with several parts has to be joined into
    /// one argument first, as the error code test does.
    /// </summary>
    static string T(string key, params string[] args) => args.Length == 0 ? GameLocalData.Language.GetText(key) : GameLocalData.Language.GetText(key, args[0]);

    /// <summary>
    /// Single throws when no visible row, or more than one, has the id, so the lookup is itself a
    /// check. It searches again on each call and so finds the current row even if the list was
    /// refilled in between.
    /// </summary>
    DialogDetailSensorItem SensorRow(string id) => m_Kit.Detail.SensorItems.Single(r => r.Root.Visible && r.sensorData?.id == id);
    DialogDetailControlItem ControlRow(string id) => m_Kit.Detail.ControlItems.Single(r => r.Root.Visible && r.sensorData?.id == id);

    [Fact]
    public void Opening_shows_the_tabs_the_detail_values_and_they_follow_a_live_reading()
    {
        m_Kit.Feed();
        var screen = m_Kit.Open();

        Assert.All(screen.EquipmentTagList, t => Assert.True(t.Button.Visible));
        Assert.Equal(EquipmentUI.TagType.Detail, screen.CurrentTagType);
        Assert.False(screen.tableControlButton!.Visible);
        Assert.Equal("7.00°C", SensorRow("t").Value.Text);
        Assert.True(SensorRow("r").LightValue.Visible && !SensorRow("r").Value.Visible);
        Assert.Equal(T("DialogDetailControlItem_Start"), ControlRow("sw").Value.Text);
        // The three sensors are t, r and err; the two controls are sw and sp.
        Assert.Equal(("3", "2"), (m_Kit.Detail.SensorCount!.Text, m_Kit.Detail.ControlCount!.Text));

        // The reading moves t from 7 to 8.5, repeats r and leaves err out, so a changed and an
        // unchanged row can be compared after one update.
        var reading = new MQTTEquipmentRT
        {
            id = "E1", timestamp = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            sensors = new List<SensorData> { DashboardKit.Sensor("t", 30, "temperature", 8.5f, "°C", "Supply temp"), DashboardKit.Sensor("r", 31, "status", 1) },
        };
        // The store has to take the reading before the table manager is notified, because the
        // notification carries only the equipment id and not the values.
        DashboardKit.Store.MQTTUpdateEquipment(reading);
        m_Kit.Tables.OnMQTTNotifiyUpdate("E1");
        m_App.Step(6);

        Assert.Equal("8.50°C", SensorRow("t").Value.Text);
        Assert.False(SensorRow("t").tweenFinish);              // the changed value flashes
        Assert.True(SensorRow("r").tweenFinish);               // an unchanged one does not
        // Only the value lights up, and not in a colour that means a state: the row keeps its own colour.
        var value = SensorRow("t").Value.TextColor;
        Assert.NotEqual(Varnik.Desktop.Toolkit.Theme.Text, value);
        foreach (var state in new[] { "red", "orange", "yellow", "green" })
        {
            var c = Varnik.Client.Core.UIHelper.GetEquipmentStatusColor(state);
            // The distance is the sum of the three channel differences, at most 765. For example,
            // (255, 100, 30) against (255, 0, 0) gives 0 + 100 + 30 = 130 and passes, while a near
            // shade of a state colour falls below 120.
            Assert.True(Math.Abs(c.R - value.R) + Math.Abs(c.G - value.G) + Math.Abs(c.B - value.B) > 120, $"the highlight looks {state}");
        }
        Assert.Equal(Varnik.Desktop.Toolkit.Theme.Surface, ((Myra.Graphics2D.Brushes.SolidBrush)SensorRow("t").Row.Root.Background).Color);
        Assert.Equal(T("EquipmentUI_LastUpdateTime", reading.GetYearHour()), screen.lastUpdateTime!.Text);
        // Steps 0.2 s past the highlight so that its last frame has run; only then are the alpha
        // back at 0 and the text back in the theme colour.
        m_App.StepSeconds(DialogDetailSensorItem.HighlightTime + 0.2f);
        Assert.True(SensorRow("t").tweenFinish);
        Assert.Equal(0, SensorRow("t").ColorAlpha);
        Assert.Equal(Varnik.Desktop.Toolkit.Theme.Text, SensorRow("t").Value.TextColor);
    }

    [Fact]
    public void Every_tab_view_ends_where_the_dashboard_does_leaving_the_menu_bar_under_it_uncovered()
    {
        m_Kit.Feed();
        var screen = m_Kit.Open();
        // The dashboard lies on the screens' layer, which keeps the window's safe margins; the tab views open on
        // the dialogs' layer, which does not: each must still end at the menu bar's top, not over it.
        // Where a widget's own box ends in window pixels, its margin left out.
        static float Bottom(Myra.Graphics2D.UI.Widget w) => w.ToGlobal(new Microsoft.Xna.Framework.Vector2(0, w.Bounds.Height - w.Margin.Bottom)).Y;
        // The dashboard's own body ends where the menu bar begins, so its bottom edge is the
        // reference for the tabs. It is measured before any tab opens.
        float barTop = Bottom(screen.Find("Body")!);
        foreach (var (open, layout) in new (Action, string)[]
        {
            (screen.OnDetail, "DialogEquipmentDetail"), (screen.OnForm, "DialogEquipmentForm"),
            (screen.OnChart, "DialogEquipmentChart"), (screen.OnLog, "DialogEquipmentLog"),
        })
        {
            open();
            // The new dialog needs frames to be laid out; its bounds mean nothing before that.
            m_App.Step(3);
            var tab = m_Kit.UI.GetDialog<Varnik.Desktop.Toolkit.Dialog>(layout)!;
            float bottom = Bottom(tab.Find("Body")!);
            // The difference is taken as an absolute value, so a tab that stops short of the bar
            // fails just like one that covers it; 2 pixels are left for rounding.
            Assert.True(Math.Abs(bottom - barTop) <= 2, $"{layout} ends at {bottom}, the menu bar starts at {barTop}");
        }
    }

    [Fact]
    public void An_offline_equipment_shows_no_update_time_and_says_so_in_its_rows()
    {
        // With the state "red" the equipment counts as offline: sensor and control rows both show
        // the offline text in place of a value.
        m_Kit.Feed(state: "red");
        var screen = m_Kit.Open();

        Assert.Equal(T("EquipmentUI_LastUpdateTime", "---"), screen.lastUpdateTime!.Text);
        Assert.Equal(T("DialogEquipmentDetail_offlineEquipment"), SensorRow("t").Value.Text);
        Assert.Equal(T("DialogEquipmentDetail_offlineEquipment"), ControlRow("sp").Value.Text);
    }

    /// <summary>
    /// In the first case both checks would refuse, so the permission message proves the order. The
    /// second role passes the first check and meets the connection one; the third case passes both,
    /// and its null means that the control dialog opens.
    /// </summary>
    [Theory]
    [InlineData("project", "red", "DialogDetailControl_Msg_Permission")]   // the role is asked first, even offline
    [InlineData("buyer", "red", "DialogDetailControl_Msg_NoConnect")]
    [InlineData("classB", "green", null)]
    public void A_controller_tap_is_refused_by_role_then_connection(string role, string state, string? refusal)
    {
        m_Kit.Feed(state, role);
        m_Kit.Open();

        ControlRow("sw").OnEnter();
        m_App.Step(2);
        if (refusal != null) Assert.Equal(T(refusal), m_Kit.TopMessage);
        else Assert.NotNull(m_Kit.Top<DialogDetailControlStatus>());
    }

    [Fact]
    public void A_switch_goes_pending_after_its_command_and_further_taps_wait()
    {
        m_Kit.Feed();
        m_Kit.Open();
        var row = ControlRow("sw");
        row.OnEnter();
        m_App.Step(2);
        // The command passes through three dialogs: the status dialog, the yes/no confirmation,
        // then the notice that it was sent. Each needs a step before the next can be found on top.
        m_Kit.Top<DialogDetailControlStatus>()!.OnRun();
        m_App.Step(2);
        m_Kit.Top<YesNoMessage>()!.OnComfirm();                  // the manager's confirmation
        m_App.Step(2);
        // Single also proves that confirming sent one command and not several.
        Assert.Equal(0f, m_Kit.Calls.Sets.Single().value);
        Assert.Equal(T("DialogDetailControl_Setting_Msg_Wait"), m_Kit.TopMessage);
        m_Kit.Top<YesMessage>()!.OnBack();
        m_App.Step(2);
        // Dismissing the notice leaves no status dialog behind, and the row shows its pending
        // state by a text colour other than the normal one.
        Assert.Null(m_Kit.UI.GetDialog("DialogDetailControlStatus"));
        Assert.NotEqual(Theme.Text, row.Value.TextColor);

        // The second tap is answered with a different text from the one shown after sending, so
        // the two messages cannot be mistaken for each other.
        row.OnEnter();
        m_App.Step(2);
        Assert.Equal(T("DialogDetailControl_Msg_Wait"), m_Kit.TopMessage);
    }

    [Fact]
    public void A_time_out_is_told_while_the_detail_shows_even_without_live_data()
    {
        m_Kit.Feed();
        m_Kit.Open();
        // Both times are shortened so that the 1.6 s stepped below run well past the 0.5 s
        // time-out.
        m_Kit.Controls.RefreshTime = 0.2f;
        m_Kit.Controls.ControlTimeout = 0.5f;
        // The pending command is put straight into the list, with the current time as its start,
        // so no dialog and no live reading takes part. Its display name is what the message must
        // quote.
        m_Kit.Controls.ControllDataList.Add(new ControllData
        {
            id = "sp", device = 1, address = 101, value = 9, display = "Setpoint", SetTime = Time.TimeSinceStart,
        });

        m_App.StepSeconds(1.6f);

        Assert.Equal(T("DialogDetailControl_Setting_Msg_Timeout", "Setpoint"), m_Kit.TopMessage);
        Assert.Empty(m_Kit.Controls.ControllDataList);
    }

    [Fact]
    public void Dragging_the_detail_view_scrolls_it_and_the_row_under_the_finger_is_not_opened()
    {
        var display = m_Kit.Feed();
        // Thirty more rows, added before opening, make the list taller than its view; otherwise
        // there would be nothing to scroll.
        for (int i = 0; i < 30; i++) display.sensors.Add(DashboardKit.Sensor("x" + i, 200 + i, "temperature", i, "°C", "Extra " + i));
        m_Kit.Open();
        m_App.Step(3);
        var scroll = Varnik.Desktop.Toolkit.Widgets.All(m_Kit.Detail.Root).OfType<ScrollViewer>().Single();
        Assert.True(scroll.ScrollMaximum.Y > 0);
        // Taken before the drag: if lifting the finger counted as a tap on the row, a dialog would
        // open and this value would change.
        int dialogs = m_Kit.UI.GetCurrentDialog();

        var row = SensorRow("x5").Root;
        var from = Lists.EquipmentListKit.Center(row);
        // The finger moves up 250 pixels, which moves the content on to later rows. The check asks
        // for more than 100 rather than an exact distance.
        Lists.EquipmentListKit.Drag(m_App, from, new Microsoft.Xna.Framework.Point(from.X, from.Y - 250));
        int afterDrag = scroll.ScrollPosition.Y;
        Assert.True(afterDrag > 100, "scrolled by " + afterDrag);
        Assert.Equal(dialogs, m_Kit.UI.GetCurrentDialog());

        // Back down by a drag the other way; the content never passes its top.
        Lists.EquipmentListKit.Drag(m_App, from, new Microsoft.Xna.Framework.Point(from.X, from.Y + 600));
        // Gives any coasting after the drag time to end before the position is read.
        m_App.StepSeconds(1);
        Assert.Equal(0, scroll.ScrollPosition.Y);
        Assert.Equal(dialogs, m_Kit.UI.GetCurrentDialog());
    }

    [Fact]
    public void A_long_sensor_name_keeps_the_rows_and_their_values_inside_the_view()
    {
        var display = m_Kit.Feed();
        display.sensors.Add(DashboardKit.Sensor("long", 250, "temperature", 4, "°C",
            "冷卻水出水溫度 (二) Condenser water outlet temperature of the second circuit, measured at the header"));
        m_Kit.Open();
        m_App.Step(4);
        var scroll = Varnik.Desktop.Toolkit.Widgets.All(m_Kit.Detail.Root).OfType<ScrollViewer>().Single();
        var row = SensorRow("long");
        // Checked first, because a hidden value could meet the bounds below without being seen.
        Assert.True(row.Value.Visible);
        Assert.True(row.Root.ActualBounds.Right <= scroll.ActualBounds.Right, $"row ends at {row.Root.ActualBounds.Right}, view at {scroll.ActualBounds.Right}");
        Assert.True(row.Value.ActualBounds.Right <= scroll.ActualBounds.Right, $"value ends at {row.Value.ActualBounds.Right}, view at {scroll.ActualBounds.Right}");
    }

    [Fact]
    public void An_error_code_sensor_of_the_model_lists_its_faults_and_another_opens_its_limits()
    {
        var display = m_Kit.Feed();
        m_Kit.Open();

        // The faults are joined with a comma into the message's single argument.
        SensorRow("err").OnEnter();
        m_App.Step(2);
        Assert.Equal(T("DialogDetailSensor_errorCode", T("SensorUnit_errorCode_1") + ", " + T("SensorUnit_errorCode_4")), m_Kit.TopMessage);
        m_Kit.Top<YesMessage>()!.OnBack();

        // The row still reads the object that Feed returned, so changing err, at index 2, takes
        // effect at the next tap without a new reading.
        display.sensors[2].value = 0;
        SensorRow("err").OnEnter();
        m_App.Step(2);
        Assert.Equal(T("DialogDetailSensor_errorCode", T("SensorUnit_errorCode_normal")), m_Kit.TopMessage);
        m_Kit.Top<YesMessage>()!.OnBack();

        // Type and value stay as they were; the unit alone decides that the tap now opens the
        // limits dialog instead of a fault list.
        display.sensors[2].unit = "other";
        SensorRow("err").OnEnter();
        m_App.Step(2);
        Assert.NotNull(m_Kit.Top<DialogDetailSensor>());
    }

    /// <summary>
    /// "NaN" parses as a float in .NET and compares false with any limit, so a range check alone
    /// would let it through. 12 is accepted and 12.1 is not, which pins the upper limit from both
    /// sides.
    /// </summary>
    [Theory]
    [InlineData("NaN", "DialogDetailControl_Error_Msg_NoInteger")]
    [InlineData("12.1", "DialogDetailControl_Error_Msg_limitUpper")]
    [InlineData("12", null)]
    public void A_typed_set_point_is_checked_before_it_is_confirmed(string typed, string? refusal)
    {
        m_Kit.Feed();
        m_Kit.Open();
        ControlRow("sp").OnEnter();
        m_App.Step(2);
        var dialog = m_Kit.Top<DialogDetailControl>()!;
        dialog.ControlValueInput!.Text = typed;
        dialog.OnSend();
        m_App.Step(2);

        if (refusal != null)
        {
            Assert.Equal(GameLocalData.Language.GetText(refusal, typed), m_Kit.TopMessage);
            Assert.False(dialog.IsClosed);
        }
        else Assert.Equal(GameLocalData.Language.GetText("DialogDetailControl_Setting_Msg_Send", "12.00°C"), m_Kit.TopMessage);
        // Holds for the accepted value too: OnSend only asks for confirmation, here with the value
        // formatted as 12.00°C, and sends nothing yet.
        Assert.Empty(m_Kit.Calls.Sets);
    }

    [Fact]
    public void The_search_bar_normalises_half_typed_times_and_refuses_an_end_before_the_start()
    {
        m_Kit.Feed();
        m_Kit.Open();
        var bar = m_Kit.UI.GetDialog<DialogTableControl>("DialogTableControl")!;
        bar.SearchStartDayText!.Text = "2026-12-23";
        bar.SearchEndDayText!.Text = "2026-12-23";
        bar.Start_Hour!.Text = "7";
        bar.Start_Min!.Text = "";
        bar.End_Hour!.Text = "6";
        bar.End_Min!.Text = "61";

        bar.OnSearchOtherDate();
        m_App.Step(2);

        // One digit is padded, an empty field becomes 00, and 61 becomes 00 rather than 59. On the
        // same day that leaves 07:00 to 06:00, so the end is refused as too early.
        Assert.Equal(("07", "00", "06", "00"), (bar.Start_Hour.Text, bar.Start_Min.Text, bar.End_Hour.Text, bar.End_Min.Text));
        Assert.Equal(T("DialogTableControl_Msg_EndTimeToEarly"), m_Kit.TopMessage);
    }

    [Fact]
    public void The_default_span_is_the_three_hours_to_a_minute_ago_and_an_alarm_gives_the_twelve_hours_before_it()
    {
        m_Kit.Feed();
        m_Kit.Open();
        var bar = m_Kit.UI.GetDialog<DialogTableControl>("DialogTableControl")!;
        // Now is static, so the old clock is kept and put back in the finally block even when an
        // assertion fails; later tests would otherwise run at the fixed time.
        var before = DialogTableControl.Now;
        DialogTableControl.Now = () => new DateTime(2026, 12, 23, 10, 30, 20);
        try
        {
            bar.OnSearchDefaulData();
            // 10:30:20 less a minute, with the seconds dropped, gives the end 10:29; three hours
            // earlier is 07:29.
            Assert.Equal(("2026-12-23", "07", "29", "10", "29"), (bar.SearchStartDayText!.Text, bar.Start_Hour!.Text, bar.Start_Min!.Text, bar.End_Hour!.Text, bar.End_Min!.Text));
            Assert.True(DashboardKit.Store.isUpdateTable);

            var alarm = new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Local);
            // Twelve hours before 08:00 is 20:00 on the previous day, so the start date must
            // change as well. The local kind makes the stamp come back as 08:00 in whatever time
            // zone the machine has.
            DashboardKit.Store.EnterEquipmentFromRealTime(new AlertData { alertTime = (int)new DateTimeOffset(alarm).ToUnixTimeSeconds() });
            bar.OnSearchRealTimeData();
            Assert.Equal(("2026-12-22", "20", "00", "2026-12-23", "08"), (bar.SearchStartDayText.Text, bar.Start_Hour.Text, bar.Start_Min.Text, bar.SearchEndDayText!.Text, bar.End_Hour.Text));
            Assert.False(DashboardKit.Store.isUpdateTable);   // live readings extend only the default span
        }
        finally { DialogTableControl.Now = before; }
    }

    [Fact]
    public void Leaving_during_a_load_of_several_pages_closes_its_progress()
    {
        m_Kit.Feed();
        // Page 1 now claims to be the first of three, so the load is still unfinished, with its
        // progress showing, when the screen is left.
        m_Kit.Calls.Pages[1].allPages = 3;
        var screen = m_Kit.Open();
        m_App.Step(2);
        Assert.NotNull(m_Kit.UI.GetDialog("DialogTableLoadProcess"));

        screen.OnLeave();
        m_App.Step(2);
        Assert.Null(m_Kit.UI.GetDialog("DialogTableLoadProcess"));
        // The request held since before leaving is answered only now. Held still has one entry
        // afterwards, so the late answer did not make the load ask for page 2.
        m_Kit.Calls.Held.Single().Done();
        m_App.Step(2);
        Assert.Single(m_Kit.Calls.Held);
    }

    [Theory]
    [InlineData(Dialog.CloseReason.Okey)]
    [InlineData(Dialog.CloseReason.Cancel)]
    public void A_one_button_notice_does_what_its_button_does_however_it_is_closed(Dialog.CloseReason reason)
    {
        int ran = 0;
        new ManagerDialogs(m_Kit.UI).ShowYesMessage("", "Done", () => ran++);
        m_Kit.Top<YesMessage>()!.CloseDialog(reason);
        Assert.Equal(1, ran);

        new ManagerDialogs(m_Kit.UI).ShowYesMessage("", "Done", () => ran++);
        // The back key is a third way to close the notice. The total of 2 shows that the callback
        // ran once for each notice, neither skipped nor repeated.
        m_App.App.BackKey();
        Assert.Equal(2, ran);
    }
}
