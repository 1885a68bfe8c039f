/*
 * Opens the equipment list and turns its close reason into a call on the main menu stage. When the
 * developer variable is set, a module initializer queues a coroutine that reaches the same Open by
 * itself. That coroutine goes through version check, login, project list and stage change in
 * order, and request callbacks set local flags that the next wait polls. It stores
 * "CurrentProject" before Open, because the list's Init reads that key to know whose equipment to
 * load.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Desktop.Toolkit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Lists;

/// <summary>
/// Opens the equipment list the way the main menu does, with the main menu's reading of its close reasons
/// (Okey: the equipment screen; Ignore: the editor). Also a developer path: with
/// VARNIK_DEV_EQUIPMENT_LIST="account:password[:projectId]" the app signs in at start and opens the list.
/// </summary>
public static class DialogSelectEquipmentStandalone
{
    public const string DevVariable = "VARNIK_DEV_EQUIPMENT_LIST";

    public static DialogSelectEquipment? Open(UIManager ui)
    {
        var dialog = ui.OpenDialog<DialogSelectEquipment>("DialogSelectEquipment", OnClosed, null, fullScreen: false);
        // Init starts the slide and the loading, so it must follow every successful open.
        dialog?.Init();
        return dialog;
    }

    /// <summary>What the main menu does with the list's close reason.</summary>
    public static void OnClosed(Dialog dialog, Dialog.CloseReason reason)
    {
        var stages = StageManager.GetInstance();
        var menu = stages.GetStage<IStageMainMenu>();
        if (menu == null) return;
        // Cancel matches neither branch, so leaving the list that way changes no stage.
        if (reason == Dialog.CloseReason.Ignore) menu.ChangeNewEquipment();
        else if (reason == Dialog.CloseReason.Okey)
        {
            // The list stores the chosen row as "CurrentEquipment" before it closes with Okey, so
            // the choice is already in the store here.
            DataManager.GetInstance().EnterEquipmentFromSelectEquipment();
            if (stages.GetCurrentStage() is IStageEquipment) menu.ChangeLoadEquipment();
            else menu.ChangeEquipment();
        }
    }

    /// <summary>
    /// The runtime calls this before other code of the assembly runs, so it only queues the
    /// coroutine, which does the waiting for the managers.
    /// </summary>
    [ModuleInitializer]
    internal static void StartDeveloperPath()
    {
        string? value = Environment.GetEnvironmentVariable(DevVariable);
        if (string.IsNullOrEmpty(value)) return;
        // "ann:pw:7" gives project id "7" and "ann:pw" gives an empty one; the values themselves
        // cannot contain a colon.
        var parts = value.Split(':');
        if (parts.Length < 2)
        {
            Log.Error(DevVariable + " must be account:password[:projectId]");
            return;
        }
        AppLoop.Scheduler.Start(SignInAndOpen(parts[0], parts[1], parts.Length > 2 ? parts[2] : ""));
    }

    static IEnumerator SignInAndOpen(string account, string password, string projectId)
    {
        // HasInstance is tested first, so GetInstance is reached only once the stage manager
        // exists.
        yield return new WaitUntil(() => StageManager.HasInstance && UIManager.HasInstance && WebRequestHandler.HasInstance
            && StageManager.GetInstance().GetCurrentStage() is IStageLogin);
        var web = WebRequestHandler.GetInstance();
        bool signedIn = false, failed = false, checkedVersion = false;
        // The version check comes first; only then does a login with a given account go out.
        web.CheckVersionAndAutoLogin(true, "", "", "", UIHelper.GetPhoneID())
            .Done(() => checkedVersion = true)
            .Catch((_, text) => { failed = true; Log.Error("Developer sign-in failed: " + text); })
            .Query();
        // Waiting on either flag lets a failed request end the coroutine instead of leaving it
        // polling forever.
        yield return new WaitUntil(() => checkedVersion || failed);
        if (failed) yield break;
        web.AccountLogin(account, password, "", UIHelper.GetPhoneID())
            .Done(() => signedIn = true)
            .Catch((_, text) => { failed = true; Log.Error("Developer sign-in failed: " + text); })
            .Query();
        yield return new WaitUntil(() => signedIn || failed);
        if (failed) yield break;

        bool listed = false;
        web.GetProjectList().Done(() => listed = true).Catch((_, text) => { failed = true; Log.Error(text); }).Query();
        yield return new WaitUntil(() => listed || failed);
        if (failed) yield break;

        var projects = DataManager.GetInstance().ProjectList ?? new List<ProjectData>();
        // An empty or unknown id falls back to the first project; null remains only when the list
        // is empty.
        var project = projects.FirstOrDefault(p => p.id == projectId) ?? projects.FirstOrDefault();
        if (project == null)
        {
            Log.Error("Developer path: the account has no project.");
            yield break;
        }
        DataManager.GetInstance().SetData("CurrentProject", project);
        StageManager.GetInstance().ChangeStageTo<IStageMainMenu>();
        yield return new WaitUntil(() => StageManager.GetInstance().GetCurrentStage() is IStageMainMenu);
        Open(UIManager.GetInstance());
    }
}
