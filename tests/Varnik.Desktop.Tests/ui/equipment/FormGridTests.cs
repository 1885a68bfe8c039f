using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Equipment;

namespace Varnik.Desktop.Tests.UI.Equipment;

/// <summary>
/// The form tab over a long history, driven through the window's pointer: only the cells in view exist, the
/// header and the time column stay while the values scroll both ways, a tap on a name shows it whole, a
/// name's edge widens its column, and a new search starts at the first row.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class FormGridTests : IDisposable
{
    readonly AppFixture m_App;
    readonly DashboardKit m_Kit;
    SimulatedPointer Pointer => m_App.App.Pointer;

    public FormGridTests(AppFixture app)
    {
        m_App = app;
        m_Kit = new DashboardKit(app);
    }

    public void Dispose()
    {
        Pointer.Release();
        m_Kit.Dispose();
    }

    const int Newest = 1_800_000_000;

    static readonly string[] Names =
    {
        "Supply", "Return", "Flow", "冷卻水出水溫度 Condenser water leaving temperature of the east plant", "Pressure", "Power", "Current", "Speed",
    };

    /// <summary>A week of one-minute rows for eight sensors; the cell of sensor c in row r holds r * 10 + c.</summary>
    static EquipmentTable Week(int rows = 7 * 1440) => new()
    {
        page = 1, allPages = 1,
        sensors = Names.Select((n, c) => new TableSensor { sensorid = "s" + c, display = n, type = "dimensionless", unit = "" }).ToList(),
        raws = Enumerable.Range(0, rows).Select(r => new TableData
        {
            timestamp = Newest - r * 60,
            data = Names.Select((_, c) => new TableRawData { sensorid = "s" + c, valid = true, value = r * 10 + c }).ToList(),
        }).ToList(),
    };

    DialogEquipmentForm OpenForm()
    {
        m_Kit.Feed();
        m_Kit.Calls.Pages[1] = Week();
        var screen = m_Kit.Open();
        screen.OnForm();
        m_App.Step(3);
        return m_Kit.UI.GetDialog<DialogEquipmentForm>("DialogEquipmentForm")!;
    }

    static Point At(DataGrid grid, int x, int y) => grid.ToGlobal(new Point(x, y));

    void Drag(DataGrid grid, Point from, Point to, int steps = 12)
    {
        Pointer.Move(from, true);
        m_App.Step(2);
        for (int i = 1; i <= steps; i++)
        {
            Pointer.Move(new Point(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps), true);
            m_App.Step(1);
        }
        // Held still before lifting: no coasting afterwards.
        m_App.Step(8);
        Pointer.Move(to, false);
        m_App.Step(2);
        Pointer.Release();
        m_App.Step(1);
    }

    void Tap(Point at)
    {
        Pointer.Move(at, true);
        m_App.Step(6);
        Pointer.Move(at, false);
        m_App.Step(2);
        Pointer.Release();
        m_App.Step(1);
    }

    static string Value(float v) => UIHelper.GetValue("dimensionless", v, "", true);

    static string Time(int row) => UnixTime.ToLocalText(Newest - row * 60, UnixTime.DateTimeMinutes);

    /// <summary>The first row in view and its texts, time first.</summary>
    static string[] FirstRow(DialogEquipmentForm form) => form.Grid!.VisibleTexts()[1];

    [Fact]
    public void A_week_of_rows_keeps_only_the_cells_in_view_and_its_header_and_times_stay_while_scrolling()
    {
        var form = OpenForm();
        var grid = form.Grid!;
        Assert.Equal(7 * 1440, form.RowCount);
        Assert.InRange(grid.CellWidgetCount, 10, 400);
        Assert.Equal(Time(0), FirstRow(form)[0]);

        // Up by a finger: rows further down show beside their own times, under the same header.
        var header = grid.VisibleTexts()[0];
        Drag(grid, At(grid, 500, 700), At(grid, 500, 100));
        int row = (int)(grid.ScrollY / DialogEquipmentForm.RowHeight);
        Assert.True(row > 0, "the drag scrolled nothing");
        var first = FirstRow(form);
        Assert.Equal(Time(row), first[0]);
        Assert.Equal(Value(row * 10), first[1]);
        Assert.Equal(header, grid.VisibleTexts()[0]);

        // Sideways by a finger: later columns under their own names, each row still beside its time.
        Drag(grid, At(grid, 900, 400), At(grid, 350, 400));
        Assert.True(grid.ScrollX > 0, "the sideways drag scrolled nothing");
        var texts = grid.VisibleTexts();
        Assert.DoesNotContain(Names[0], texts[0]);
        Assert.Equal(Time(row), texts[1][0]);
        int column = Array.IndexOf(Names, texts[0][0]);
        Assert.True(column > 0);
        Assert.Equal(Value(row * 10 + column), texts[1][1]);

        // However far it went, the widgets are still a screenful.
        Assert.InRange(grid.CellWidgetCount, 10, 400);
    }

    [Theory]
    [InlineData(KeyMods.None, false, 0, 1)]        // the wheel: down
    [InlineData(KeyMods.Shift, false, 1, 0)]       // Shift with the wheel: sideways
    [InlineData(KeyMods.None, true, 1, 0)]         // a tilt of the wheel: sideways
    public void The_wheel_scrolls_down_and_with_shift_or_a_tilt_sideways(KeyMods mods, bool tilt, int right, int down)
    {
        var form = OpenForm();
        var grid = form.Grid!;
        var at = At(grid, 500, 400);
        var queue = m_App.App.Input.Queue;
        queue.Add(InputEvent.MoveTo(at));
        if (mods != KeyMods.None) queue.Add(InputEvent.Down(Keys.LeftShift, mods));
        queue.Add(InputEvent.Turn(at, tilt ? 3 : -3, sideways: tilt));
        if (mods != KeyMods.None) queue.Add(InputEvent.Up(Keys.LeftShift));
        m_App.Step(6);
        Assert.Equal((right, down), (Math.Sign(grid.ScrollX), Math.Sign(grid.ScrollY)));

        // The wheel's running total back where it was, turned outside the window: the tests after this one
        // drive the pointer from the same total.
        var outside = new Point(-100, -100);
        queue.Add(InputEvent.MoveTo(outside));
        if (!tilt && mods == KeyMods.None) queue.Add(InputEvent.Turn(outside, 3));
        m_App.Step(3);
    }

    [Fact]
    public void A_tap_on_a_name_shows_it_whole_and_its_edge_widens_the_column()
    {
        var form = OpenForm();
        var grid = form.Grid!;
        int half = grid.HeaderHeight / 2;
        Tap(At(grid, grid.TimeWidth + 40, half));
        Assert.True(form.bigFormName!.IsShown);
        Assert.Equal(Names[0], form.bigFormName.formName!.Text);
        // Back closes the name and stays on the table.
        m_App.App.BackKey();
        m_App.Step(2);
        Assert.False(form.bigFormName.IsShown);
        Assert.False(form.IsClosed);
        Tap(At(grid, grid.TimeWidth + 40, half));
        Assert.True(form.bigFormName.IsShown);
        form.bigFormName.OnClose();

        int width = grid.ColumnWidths[1];
        int edge = grid.TimeWidth + grid.ColumnWidths[0] + width;
        Drag(grid, At(grid, edge, half), At(grid, edge + 150, half));
        Assert.Equal(width + 150, grid.ColumnWidths[1]);
        Assert.Equal(0, grid.ScrollX);
        Assert.False(form.bigFormName.IsShown);

        // Never narrower than the narrowest column; the width stays through a live redraw of the table.
        edge = grid.TimeWidth + grid.ColumnWidths[0] + grid.ColumnWidths[1];
        Drag(grid, At(grid, edge, half), At(grid, edge - 900, half));
        Assert.Equal(DialogEquipmentForm.itemWidth, grid.ColumnWidths[1]);
        form.OnTableManagerNotifiy(TableDownloadStatus.Success);
        Assert.Equal(DialogEquipmentForm.itemWidth, grid.ColumnWidths[1]);
    }

    [Fact]
    public void A_new_search_starts_at_the_first_row_and_a_live_redraw_keeps_the_place()
    {
        var form = OpenForm();
        var grid = form.Grid!;
        grid.ScrollTo(400, 20_000);
        m_App.Step(2);
        form.OnTableManagerNotifiy(TableDownloadStatus.Success);
        m_App.Step(2);
        Assert.Equal((400f, 20_000f), (grid.ScrollX, grid.ScrollY));

        var store = DashboardKit.Store;
        store.ClearTableData();
        store.SetEquipmentTable(Week(300));
        form.OnTableManagerNotifiy(TableDownloadStatus.Success);
        m_App.Step(2);
        Assert.Equal((0f, 0f), (grid.ScrollX, grid.ScrollY));
        Assert.Equal(Time(0), FirstRow(form)[0]);
    }
}
