using Varnik.Desktop.Toolkit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.Tests;

/// <summary>
/// Leaves the shared app with no dialog open for the next test, in bounded time. A dialog on its way out
/// ignores close until its slide ends, and a close callback may open another dialog: a plain "close the top
/// one until none is left" then spins for ever. Here a dialog that stays gets frames to finish leaving, then
/// is taken off by force, and the test fails saying which dialog would not go.
/// </summary>
public static class DialogCleanup
{
    /// <summary>Frame time a leaving dialog gets to finish its slide (the slides take half a second).</summary>
    public const float LeaveSeconds = 3f;

    /// <summary>Closes beyond this mean close callbacks keep opening dialogs.</summary>
    public const int MaxCloses = 100;

    /// <summary>Closes every dialog, topmost first; throws after cleaning up when one would not close.</summary>
    public static void CloseAll(AppFixture app)
    {
        var problems = CloseAllAndReport(app);
        if (problems.Count > 0) throw new InvalidOperationException("Dialog cleanup: " + string.Join("; ", problems));
    }

    /// <summary>Closes every dialog, topmost first, and says what had to be forced (empty when all went).</summary>
    public static List<string> CloseAllAndReport(AppFixture app)
    {
        var ui = app.App.UIManager;
        var problems = new List<string>();
        int closes = 0;
        while (ui.GetCurrentDialog() > 0)
        {
            var top = ui.OpenDialogs[^1];
            if (++closes > MaxCloses)
            {
                problems.Add($"closing kept opening dialogs ({string.Join(", ", ui.OpenDialogs.Select(d => d.Name))} still open after {MaxCloses} closes)");
                foreach (var d in ui.OpenDialogs.Reverse().ToArray()) ForceRemove(ui, d);
                break;
            }
            top.CloseDialog(Dialog.CloseReason.Cancel);
            if (!ui.OpenDialogs.Contains(top)) continue;
            // It ignored close (a dialog sliding out does): let the slide end, it closes itself then.
            int frames = (int)Math.Ceiling(LeaveSeconds / AppFixture.FrameTime);
            if (app.TryStepUntil(() => !ui.OpenDialogs.Contains(top), maxFrames: frames)) continue;
            problems.Add($"{top.Name} ignored close and was still open after {LeaveSeconds} s of frames; removed by force");
            ForceRemove(ui, top);
        }
        return problems;
    }

    static void ForceRemove(UIManager ui, Dialog dialog)
    {
        ui.RemoveDialog(dialog);
        ui.DestroyComponent(dialog);
    }
}
