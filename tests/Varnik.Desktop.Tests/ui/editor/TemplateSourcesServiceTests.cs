/*
 * Drives the equipment list's add menu up to the point where the list closes for the editor, and
 * judges the result by the list's close reason, the top dialog and what is left in Store.
 * OpenAddMenuEntry does the start shared by the tests, from sign-in to the clicked entry, and
 * Import builds on it to fill in and confirm the link dialog. Waiting goes through the service
 * session, which needs the app stepped until an answer shows. The app and Store outlive a test, so
 * the constructor and Dispose both clean up.
 */
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Tests.UI.Account;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Charts;
using Varnik.Desktop.UI.Editor;
using Varnik.Desktop.UI.Lists;
using static Varnik.Desktop.Tests.UI.Lists.EquipmentListKit;

namespace Varnik.Desktop.Tests.UI.Editor;

/// <summary>
/// The equipment list's two ways to a template-based equipment against the stand-in: a template of the service,
/// and an online spreadsheet imported line by line, with the stand-in's faulty sheets refused.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class TemplateSourcesServiceTests : IDisposable
{
    readonly AppFixture m_App;
    readonly ServiceSession m_Service;

    public TemplateSourcesServiceTests(AppFixture app)
    {
        m_App = app;
        Clean(m_App);
        // Removed before the test and again in Dispose, so that input stored by one test is not
        // found by the next.
        GameLocalData.Remove(GameLocalData.nearInputListKey);
        m_Service = new ServiceSession(app);
    }

    UIManager UI => m_App.App.UIManager;
    WebRequestHandler Web => m_Service.Web;
    /// <summary>
    /// A null argument picks the overload without one, so plain texts and texts with a value share
    /// this helper.
    /// </summary>
    static string T(string key, string? arg = null) => arg == null ? GameLocalData.Language.GetText(key) : GameLocalData.Language.GetText(key, arg);

    public void Dispose()
    {
        Clean(m_App);
        GameLocalData.Remove(GameLocalData.nearInputListKey);
        m_Service.Dispose();
    }

    void StepUntil(Func<bool> condition, string what)
    {
        m_Service.StepUntil(condition, what);
        // The condition can turn true in the middle of a change on screen; two more steps let the
        // widgets follow before a test reads or clicks them.
        m_App.Step(2);
    }

    void Run(WebAPIRequest request, string what) => m_Service.Run(request, what);

    /// <summary>Signs in as demo (a buyer), opens the list and picks an entry of its add menu.</summary>
    (DialogSelectEquipment List, Func<Dialog.CloseReason?> Closed) OpenAddMenuEntry(string entry)
    {
        // The order matters: the project list is requested as the signed-in user, and the current
        // project is taken from it before the list dialog opens. First throws if the account has
        // no project.
        m_Service.SignIn();
        Run(Web.GetProjectList(), "the project list");
        Store.CurrentProject = Store.ProjectList!.First();
        Dialog.CloseReason? closed = null;
        var list = UI.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", (_, reason) => closed = reason, null, fullScreen: false)!;
        list.Init();
        // Items alone are not enough: the opening tween must also have ended before the add menu
        // is used.
        StepUntil(() => list.scrollRect!.ItemCount > 0 && list.IsTweenFinish, "the equipment list");
        list.OnAddNewEquitment();
        m_App.StepSeconds(0.4f);
        Click(m_App, UI.GetDialog("DialogSelectAddEquipment")!.Find(entry)!);
        m_App.StepSeconds(0.4f);
        // Hands back a function, not the value: the list is still open here, so a plain value
        // would stay null for the caller whatever happened later.
        return (list, () => closed);
    }

    [Fact]
    public void A_chosen_template_opens_the_editor_with_its_fields()
    {
        var (list, closed) = OpenAddMenuEntry("OnAddByTemplate");
        var templates = UI.GetDialog<DialogAddTemplate>("DialogAddTemplate")!;
        StepUntil(() => templates.scrollView!.ItemCount > 0, "the template list");
        Assert.False(templates.NoDataMessage!.Visible);
        var names = Store.GetTemplateDataList()!.Select(t => t.name).ToList();
        var rows = Varnik.Desktop.Toolkit.Widgets.All(templates.scrollView!).Select(w => w.Tag).OfType<TemplateItem>().Where(r => r.Root.Visible).ToList();
        // Only visible rows are compared, in index order: with five rows shown, the first five
        // names must match. No rows at all would pass here, but the Single below then throws, as
        // it needs the row of index 1 and so at least two templates.
        Assert.Equal(names.Take(rows.Count), rows.OrderBy(r => r.Index).Select(r => r.TemplateNameText.Text));

        Click(m_App, rows.Single(r => r.Index == 1).Root);
        StepUntil(() => closed() != null, "the list to leave for the editor");
        Assert.True(templates.IsClosed);
        Assert.Equal(Dialog.CloseReason.Ignore, closed());
        Assert.Equal(Store.GetTemplateDataList()![1].id, Store.CurrentTemplate.id);
        Assert.Equal(EntryTarget.Template, Store.GetNewEquipEntryTarget());
        var request = Store.UpdateEquipmentRequest!;
        Assert.NotEmpty(request.sensors);
        Assert.Equal(Store.CurrentTemplate.sensors, request.sensors);
        // The template gives the request its fields but no id, so it does not point at an existing
        // equipment.
        Assert.Equal("", request.id);
    }

    /// <summary>Imports one sheet of a document through the link dialog; answers the message shown, or none when the editor opens.</summary>
    (string? Title, string? Message, Dialog.CloseReason? Closed) Import(string document, string sheet)
    {
        var (list, closed) = OpenAddMenuEntry("OnAddByGoogle");
        var link = UI.GetDialog<DialogDownloadCSV>("DialogDownloadCSV")!;
        link.sheetURL!.Text = m_Service.ServiceBase + "sheets/" + document + "/edit?usp=sharing";
        link.sheetNameInput!.Text = sheet;
        link.OnEnter();
        // An import ends in one of two ways, the list closing or a message box on top. Waiting for
        // the closing alone would never end on a refused sheet.
        StepUntil(() => closed() != null || UI.OpenDialogs.LastOrDefault() is MessageUI, "the import");
        var box = UI.OpenDialogs.LastOrDefault() as MessageUI;
        // A hidden title counts as null, so a test that expects a title also proves that it is
        // shown.
        return (box?.Title is { Visible: true } t ? t.Text : null, box?.MessageText?.Text, closed());
    }

    [Theory]
    [InlineData("varnik-templates", "faulty-lines", new[] { "deviceFormat", "typeFormat", "unitFormat" })]
    [InlineData("varnik-templates", "header-only", new[] { "noSeneor" })]
    [InlineData("varnik-templates", "empty", new[] { "tableEmpty" })]
    [InlineData("private-doc", "T001", new[] { "noShare" })]
    public void A_sheet_that_cannot_be_taken_whole_is_refused_under_the_import_title(string document, string sheet, string[] faults)
    {
        // Still null means the list was not left, so a refused sheet does not lead to the editor.
        var (title, message, closed) = Import(document, sheet);
        Assert.Null(closed);
        Assert.Equal(T("DialogDownloadCSV_Msg_Title"), title);
        // Line faults name their line (the third data line of the faulty sheet); sheet faults stand alone.
        Assert.Equal(string.Join("\n", faults.Select(f => T("DialogDownloadCSV_Msg_Error_" + f, "3"))), message);
        // The refusal does not empty the current template: the fields with keys 1-30 and 1-31 are
        // still in it, in that order.
        if (sheet == "faulty-lines")
            Assert.Equal(new[] { "1-30", "1-31" }, Store.CurrentTemplate.sensors.Select(s => s.FieldKey));
    }

    [Fact]
    public void A_template_sheet_opens_the_editor_with_its_fields_in_their_folders()
    {
        var (_, message, closed) = Import("varnik-templates", "T001");
        Assert.Null(message);
        Assert.Equal(Dialog.CloseReason.Ignore, closed);
        Assert.Equal(EntryTarget.Template, Store.GetNewEquipEntryTarget());
        var request = Store.UpdateEquipmentRequest!;
        Assert.NotEmpty(request.sensors);
        Assert.NotEmpty(request.controllers);
        Assert.Equal("T001", Store.CurrentTemplate.name);
        var folders = Store.GetSensorFloder();
        Assert.Contains(folders, f => f.name == "溫度 Temperature" && f.sensors.Contains("1-30"));
        // Both sides are sorted, so folder order is free, but a field missing from the folders or
        // placed in two of them makes the sequences differ.
        Assert.Equal(request.sensors.Select(s => s.FieldKey).OrderBy(k => k), folders.SelectMany(f => f.sensors).OrderBy(k => k));
        Assert.NotEmpty(Store.GetControlFloder());
        // The imported sheet must stand first; older names after it do not matter, and an empty
        // list fails as a mismatch.
        Assert.Equal(new[] { "T001" }, RecentSheetNames.Load().nearInputList.Take(1));
    }
}
