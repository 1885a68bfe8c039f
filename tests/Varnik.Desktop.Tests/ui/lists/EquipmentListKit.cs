using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Lists;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests.UI.Lists;

/// <summary>Shared helpers of the equipment list tests: records, a store fed as the list call would, and a finger.</summary>
public static class EquipmentListKit
{
    public static DataManager Store => DataManager.GetInstance();

    public static EquipmentData Eq(string id, string name, string state, string model = "") =>
        new() { id = id, name = name, onlineState = state, model = model, boxMACaddress = "02:56:41:01:00:01" };

    public static ProjectData Project(string role = "buyer") => new() { id = "P9", name = "Test site", permission = role };

    /// <summary>What a finished equipment-list call leaves in the store.</summary>
    public static void Feed(ProjectData project, bool withBoxes, params EquipmentData[] equipment)
    {
        Store.CurrentProject = project;
        Store.ClearBoxList();
        Store.SetBoxData(withBoxes ? new List<BoxData> { new() { boxID = "B1", macAddress = "02:56:41:01:00:01", name = "A" } } : new List<BoxData>());
        Store.ClearEquipmentList();
        Store.SetEquipmentData(equipment.ToList());
        Store.ClearFirstReport();
    }

    /// <summary>Opens the list on what the store holds, without a server: the two steps that follow the call.</summary>
    public static DialogSelectEquipment OpenFed(AppFixture app)
    {
        var dialog = app.App.UIManager.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", null, null, fullScreen: false)!;
        dialog.projectData = Store.CurrentProject;
        dialog.OnEquipmentListArrived();
        dialog.OnEquipmentListShown();
        app.Step(3);
        return dialog;
    }

    /// <summary>Closes every dialog, forgets the store and lets go of the pointer.</summary>
    public static void Clean(AppFixture app)
    {
        var ui = app.App.UIManager;
        var problems = DialogCleanup.CloseAllAndReport(app);
        Store.ClearAllForLogout();
        app.App.Pointer.Release();
        app.StepSeconds(0.6f);
        if (problems.Count > 0) throw new InvalidOperationException("Dialog cleanup: " + string.Join("; ", problems));
    }

    public static Point Center(Widget w)
    {
        var b = w.ActualBounds;
        return w.ToGlobal(new Point(b.Width / 2, b.Height / 2));
    }

    public static void Click(AppFixture app, Widget w)
    {
        var at = Center(w);
        var pointer = app.App.Pointer;
        pointer.Move(at, false); app.Step(1);
        pointer.Move(at, true); app.Step(2);
        pointer.Move(at, false); app.Step(1);
        pointer.Release(); app.Step(1);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in small steps and lets go.</summary>
    public static void Drag(AppFixture app, Point from, Point to, int steps = 12)
    {
        var pointer = app.App.Pointer;
        pointer.Move(from, false); app.Step(1);
        pointer.Move(from, true); app.Step(2);
        for (int i = 1; i <= steps; i++)
        {
            pointer.Move(new Point(from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps), true);
            app.Step(1);
        }
        pointer.Move(to, false); app.Step(1);
        pointer.Release(); app.Step(2);
    }

    public static string[] ShownIds(DialogSelectEquipment d) => d.showEquipmentDataList.Select(e => e.id).ToArray();

    /// <summary>The message of the topmost message box, or none.</summary>
    public static string? TopMessage(AppFixture app) =>
        app.App.UIManager.OpenDialogs.LastOrDefault() is MessageUI { MessageText.Visible: true } box ? box.Message : null;
}
