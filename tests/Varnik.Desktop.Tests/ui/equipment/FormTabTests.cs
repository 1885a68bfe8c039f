/*
 * Checks what the form tab shows and exports for tables of one or two rows. A test puts its table
 * into the kit's page 1 after Feed and before OpenForm, because opening the dashboard loads that
 * page into the store from which the form draws. Later changes go straight into
 * DashboardKit.Store, and the form shows them once OnTableManagerNotifiy is called.
 */
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.UI.Equipment;

namespace Varnik.Desktop.Tests.UI.Equipment;

/// <summary>The form tab: the table follows the columns of each search, and its rows save as a CSV file.</summary>
[Collection(AppCollection.Name)]
public sealed class FormTabTests : IDisposable
{
    readonly AppFixture m_App;
    readonly DashboardKit m_Kit;

    public FormTabTests(AppFixture app)
    {
        m_App = app;
        m_Kit = new DashboardKit(app);
    }

    public void Dispose() => m_Kit.Dispose();

    static TableSensor S(string id, string name, string unit = "°C", string type = "temperature") => new() { sensorid = id, display = name, unit = unit, type = type };

    /// <summary>
    /// Page 1 of 1, so the load is complete with this table alone.
    /// </summary>
    static EquipmentTable Page(TableSensor[] sensors, params TableData[] rows) => new() { page = 1, allPages = 1, sensors = sensors.ToList(), raws = rows.ToList() };

    /// <summary>
    /// Each cell carries its sensor's id, so the order of the cells need not match that of the
    /// columns; the tests mix them on purpose.
    /// </summary>
    static TableData Row(int t, params (string id, float value, bool valid)[] cells) => new()
    {
        timestamp = t, data = cells.Select(c => new TableRawData { sensorid = c.id, value = c.value, valid = c.valid }).ToList(),
    };

    /// <summary>The column names in view.</summary>
    static string[] HeaderTexts(DialogEquipmentForm form) => form.Grid!.VisibleTexts()[0];

    /// <summary>The values in view of row <paramref name="row"/>, without its time.</summary>
    static string[] Texts(DialogEquipmentForm form, int row) => form.Grid!.VisibleTexts()[row + 1].Skip(1).ToArray();

    DialogEquipmentForm OpenForm()
    {
        var screen = m_Kit.Open();
        screen.OnForm();
        m_App.Step(2);
        return m_Kit.UI.GetDialog<DialogEquipmentForm>("DialogEquipmentForm")!;
    }

    [Fact]
    public void A_new_search_with_other_columns_rebuilds_the_header_and_cells_follow_their_sensor()
    {
        m_Kit.Feed();
        m_Kit.Calls.Pages[1] = Page(new[] { S("t", "Supply"), S("p", "Pressure", "kPa", "pressure") },
            Row(200, ("t", 7, true), ("p", 350, true)), Row(100, ("t", 8, true), ("p", 0, false)));
        var form = OpenForm();
        Assert.Equal(new[] { "Supply", "Pressure" }, HeaderTexts(form));
        Assert.Equal(2, form.RowCount);
        // The cell's value is 0 but it is marked invalid, so it shows dashes and not a zero.
        Assert.Equal("---", Texts(form, 1)[1]);

        // Another span: the columns come in another order and one is new.
        DashboardKit.Store.ClearTableData();
        // The columns are p, f while the row gives f, p; matching by position would put 180 under
        // Pressure.
        DashboardKit.Store.SetEquipmentTable(Page(new[] { S("p", "Pressure", "kPa", "pressure"), S("f", "Flow", "m³/h", "flow") },
            Row(300, ("f", 180, true), ("p", 360, true))));
        form.OnTableManagerNotifiy(TableDownloadStatus.Success);
        Assert.Equal(new[] { "Pressure", "Flow" }, HeaderTexts(form));
        Assert.Equal(1, form.RowCount);
        Assert.Equal(new[] { UIHelper.GetValue("pressure", 360, "kPa", true), UIHelper.GetValue("flow", 180, "m³/h", true) }, Texts(form, 0));

        // The store is not cleared before this call, so the status alone must empty the table and
        // bring up the message.
        form.OnTableManagerNotifiy(TableDownloadStatus.NoData);
        Assert.True(form.NoDataMessage!.Visible);
        Assert.Equal(0, form.RowCount);
    }

    [Fact]
    public void The_rows_save_as_csv_in_the_reports_folder_and_the_path_is_shown()
    {
        m_Kit.Feed();
        // The first name holds a comma and must be quoted. The second starts with "=", which a
        // spreadsheet would run as a formula, so it gets a leading apostrophe; its blank unit adds
        // no brackets.
        m_Kit.Calls.Pages[1] = Page(new[] { S("t", "Supply, chilled"), S("n", "=cmd()", " ", "dimensionless") },
            Row(200, ("n", 3, true), ("t", 7.25f, true)), Row(100, ("t", 0, false)));
        var form = OpenForm();
        form.OnSaveCsv();

        // Read with no frame stepped in between, so the file must be fully written when OnSaveCsv
        // returns.
        var path = form.LastSavedPath!;
        Assert.Equal(Path.Combine(m_Kit.Services.Settings.DataDir, "reports"), Path.GetDirectoryName(path));
        Assert.Contains(Path.GetFileName(path), form.SavedPath!.Text);
        Assert.Contains(Path.GetDirectoryName(path)!, form.SavedPath.Text);
        var lines = File.ReadAllLines(path);
        // The trim lets the header match with or without a byte order mark.
        Assert.Equal(GameLocalData.Language.GetText("DialogEquipmentForm_Time") + ",\"Supply, chilled (°C)\",'=cmd()", lines[0].TrimStart('\uFEFF'));
        // The values follow the column order, t then n, although the row was given as n, t, and
        // they carry no unit.
        Assert.EndsWith(",7.25,3", lines[1]);
        Assert.EndsWith(",---,3", lines[2]);             // the store carries a missing cell over from the row before
        Assert.Equal(3, lines.Length);
    }
}
