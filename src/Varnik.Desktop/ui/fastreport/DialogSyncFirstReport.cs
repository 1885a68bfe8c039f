using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Editor.Wizard;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.FastReport;

/// <summary>
/// Copies a fast-report selection to other equipment of the current project: chosen in a wizard (the equipment
/// it comes from is chosen already) or all at once. After the user confirms, the selection is applied locally
/// and the dialog closes with Okey; the fast-report dialog beneath then saves the whole list.
/// </summary>
public sealed class DialogSyncFirstReport : Dialog
{
    /// <summary>Step 0 holds the project, step 1 chooses the equipment.</summary>
    public const int ProjectStep = 0, EquipmentStep = 1;

    public StepByStepUI? stepByStepUI;
    public EquipmentData? currentEquipmentData;
    public List<string> deviceAddressList = new();

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnSyncAll", OnSyncAll);
    }

    protected override void Awake() => stepByStepUI = Find<StepByStepUI>("stepByStepUI");

    public void Init(EquipmentData equipment, List<string> addresses)
    {
        currentEquipmentData = equipment;
        deviceAddressList = new List<string>(addresses);
        if (stepByStepUI == null) return;
        stepByStepUI.Services = Services;
        if (Services.Store.CurrentProject is { } project) stepByStepUI.SetValue(ProjectStep, project, false);
        stepByStepUI.SetValue(EquipmentStep, equipment, false);
        stepByStepUI.successCallback = OnSuccess;
        stepByStepUI.Init(EquipmentStep);
    }

    /// <summary>The wizard's finish: copy to the chosen equipment.</summary>
    public void OnSuccess()
    {
        var chosen = stepByStepUI?.GetValues<EquipmentData>(false);
        if (chosen is { Count: > 0 }) AskToSync(chosen);
    }

    /// <summary>Copy to every equipment of the list.</summary>
    public void OnSyncAll()
    {
        var all = Services.Store.EquipmentList;
        if (all is { Count: > 0 }) AskToSync(new List<EquipmentData>(all));
    }

    void AskToSync(List<EquipmentData> equipment) =>
        m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
        {
            if (reason != CloseReason.Okey) return;
            Services.Store.UpdateFirstReport(equipment, deviceAddressList, true);
            CloseDialog(CloseReason.Okey);
        }, "", TextLookup.Get("DialogSyncFirstReport_Msg_CheckSync"));

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
