/*
 * Tests the context menu of an equipment row by sending real pointer events and then clicking the
 * entries it offers. The constructor swaps the app's file viewer, report folder and clipboard for
 * a recorder, a temporary folder and an in-memory clipboard, and Dispose puts the saved ones back.
 * RightClick turns the open menu into a lookup from caption to widget, which the tests index with
 * localized texts from T. Results are then read from the clipboard, the recorder, the written file
 * and Store.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Seams;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Lists;
using Varnik.TestKit;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Lists;

/// <summary>The right button's menu on an equipment row: copy, open, export the shown rows, open the reports folder.</summary>
[Collection(AppCollection.Name)]
public sealed class EquipmentRowMenuTests : IDisposable
{
    /// <summary>
    /// Keeps each path in the order it was asked for and reports success, so no program is started
    /// on the test machine.
    /// </summary>
    sealed class RecordingViewer : IFileViewer
    {
        public readonly List<string> Opened = new();
        public bool OpenFile(string path)
        {
            Opened.Add(path);
            return true;
        }
    }

    readonly AppFixture m_App;
    readonly MemoryClipboard m_Clipboard = new();
    readonly RecordingViewer m_Viewer = new();
    readonly TempFolder m_Reports = new();
    /// <summary>
    /// The app's own services, held so that Dispose can return them to the shared app; the viewer
    /// may be null.
    /// </summary>
    readonly IFileViewer? m_AppViewer;
    readonly string m_AppFolder;
    readonly IClipboard m_AppClipboard;
    InputQueue Queue => m_App.App.Input.Queue;

    public EquipmentRowMenuTests(AppFixture app)
    {
        m_App = app;
        Clean(app);
        // The old values are read before the assignments below overwrite them.
        var tables = app.App.Services.Tables;
        (m_AppViewer, m_AppFolder, m_AppClipboard) = (tables.Viewer, tables.ReportFolder, app.App.Input.Commands.Clipboard);
        tables.Viewer = m_Viewer;
        // A subfolder that this setup does not create, so the export and the folder entry have to
        // work from a path that may not exist yet.
        tables.ReportFolder = Path.Combine(m_Reports.Path, "reports");
        app.App.Input.Commands.Clipboard = m_Clipboard;
    }

    public void Dispose()
    {
        // An open menu belongs to the shared desktop and would otherwise still be there for the
        // next test.
        m_App.App.Desktop.HideContextMenu();
        Clean(m_App);
        var tables = m_App.App.Services.Tables;
        (tables.Viewer, tables.ReportFolder) = (m_AppViewer, m_AppFolder);
        m_App.App.Input.Commands.Clipboard = m_AppClipboard;
        // Deleted last, once the app no longer points its reports into it.
        m_Reports.Dispose();
    }

    SelectEquipmentItem Row(DialogSelectEquipment d, string id) =>
        Varnik.Desktop.Toolkit.Widgets.All(d.scrollRect!).Select(w => w.Tag).OfType<SelectEquipmentItem>().Single(r => r.Root.Visible && r.equipmentData?.id == id);

    /// <summary>A right-click through the window's event queue; the menu's entries, by text.</summary>
    Dictionary<string, Widget> RightClick(Widget w)
    {
        var at = Center(w);
        Queue.Add(InputEvent.MoveTo(at));
        Queue.Add(InputEvent.Press(at, PointerButton.Right));
        Queue.Add(InputEvent.Release(at, PointerButton.Right));
        // Steps until the three events are consumed, since they may take more than one frame; the
        // limit of 50 keeps a stuck queue from hanging the test.
        for (int i = 0; i < 50 && !Queue.IsEmpty; i++) m_App.Step();
        m_App.Step(2);
        var menu = m_App.App.Desktop.ContextMenu;
        Assert.NotNull(menu);
        // ToDictionary throws on a repeated caption, so two entries with the same text fail here.
        return Varnik.Desktop.Toolkit.Widgets.All(menu!).OfType<Button>()
            .ToDictionary(b => ((Label)b.Content).Text, b => (Widget)b);
    }

    /// <summary>
    /// Looks captions up by key, so the tests do not depend on the language in use.
    /// </summary>
    static string T(string key) => GameLocalData.Language.GetText(key);

    [Fact]
    public void The_menu_copies_the_row_and_opens_the_equipment()
    {
        Feed(Project(), withBoxes: true, Eq("E1", "Chiller CH-1", "green"), Eq("E2", "Pump P-2", "red"));
        var reasons = new List<Dialog.CloseReason>();
        var list = OpenFed(m_App);
        list.RegisterCloseEvent((_, r) => reasons.Add(r));

        var entries = RightClick(Row(list, "E2").Name);
        // Compared as a sequence: the order of the entries counts as well as their texts.
        Assert.Equal(new[] { T("RowMenu_Copy"), T("RowMenu_Open"), T("RowMenu_ExportCsv"), T("RowMenu_OpenReports") }, entries.Keys);
        Click(m_App, entries[T("RowMenu_Copy")]);
        Assert.Null(m_App.App.Desktop.ContextMenu);
        Assert.Contains("Pump P-2", m_Clipboard.GetText());

        // The first menu closed with its click, so a new one is opened, this time from the row's
        // box instead of its name.
        entries = RightClick(Row(list, "E2").Box);
        Click(m_App, entries[T("RowMenu_Open")]);
        m_App.StepSeconds(0.7f);
        Assert.Equal("E2", Store.CurrentEquipment!.id);
        // One reason in the list means the dialog closed exactly once, and Okey tells that it
        // closed with a choice and not by being dismissed.
        Assert.Equal(new[] { Dialog.CloseReason.Okey }, reasons);
    }

    [Fact]
    public void Export_writes_the_rows_shown_after_the_filters_and_the_folder_entry_opens_the_reports_folder()
    {
        // The equals sign at the start of E2's name is what the export must defuse; E1 and E3 are
        // green and drop out through the filter.
        Feed(Project(), withBoxes: true, Eq("E1", "Chiller, \"north\"", "green"), Eq("E2", "=Pump P-2", "red"), Eq("E3", "Fan F-3", "green"));
        var list = OpenFed(m_App);
        Click(m_App, list.greenToggle!); // green rows hidden
        Click(m_App, RightClick(Row(list, "E2").Name)[T("RowMenu_ExportCsv")]);

        // The export hands its file to the viewer once, which is also how the test learns the
        // path.
        var file = Assert.Single(m_Viewer.Opened);
        Assert.StartsWith(Path.Combine(m_Reports.Path, "reports", "Test_site_equipment_"), file);
        // Splits on CRLF, the line ending expected in the file, and drops the empty piece after
        // the last one.
        var lines = File.ReadAllText(file).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length); // the header and the one red row shown
        // Strips a byte order mark in case one is still in front of the first heading.
        Assert.StartsWith(T("RowMenu_Csv_Name") + ",", lines[0].TrimStart('\uFEFF'));
        // A name from the service that a spreadsheet would run as a formula is written as text.
        Assert.StartsWith("'=Pump P-2,red,02:56:41:01:00:01,", lines[1]);

        Click(m_App, RightClick(Row(list, "E2").Name)[T("RowMenu_OpenReports")]);
        // The CSV path is still first in the recorder, so the folder is looked for as the last
        // entry.
        Assert.Equal(Path.Combine(m_Reports.Path, "reports"), m_Viewer.Opened[^1]);
        Assert.True(Directory.Exists(m_Viewer.Opened[^1]));
    }
}
