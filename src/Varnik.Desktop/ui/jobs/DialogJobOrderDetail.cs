/*
 * Shows one job order and closes it through the web service. Awake looks up the widgets, and Init
 * then copies Services.Store.CurrentJobDetail into them, so the store must hold the job before
 * Init runs. The job's state decides between a read-only log and an input box with a send button.
 * OnSend checks the text, asks a yes/no question and posts the update; success leads to OnBack,
 * and a failed call hands OnBack to the failure message. IsMistake is shared by Init, the switch
 * and the send, while IsTweenFinish is shared by both folding groups.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Jobs;

/// <summary>
/// One job order: its site, contact and times, and for an open job the description the technician closes it
/// with, as fixed or as a mistaken report. A completed job shows its description read only.
/// </summary>
public sealed class DialogJobOrderDetail : Dialog, IInitDialog
{
    /// <summary>
    /// Also the time for which both groups ignore touches, since ToggleGroup waits for the turn to
    /// end.
    /// </summary>
    public const float ArrowTurnSeconds = 0.2f;

    public Label? JobTagText, SensorText, ProjectText, AddressText, ProjectReporterText, ProjectPhoneText,
        CreateTimeText, StartTimeText, CompleteText, MistakeText, DescriptionLogText;
    public Label? InfoGroupArrow, DescriptionGroupArrow;
    public TextBox? DescriptionInput;
    public Widget? MistakeToggle, InfoGroup, DescriptionGroup, SendButton, DescriptionLogObj;
    public bool IsInfoGroupOpen = true, IsDescriptionGroupOpen = true, IsMistake, IsComplete;
    /// <summary>
    /// Written only when the mistake switch goes on, so edits made to the mistake text are dropped
    /// when it goes off again.
    /// </summary>
    public string DescriptionText = "";
    /// <summary>
    /// One flag for both groups: while either arrow turns, neither group can be toggled.
    /// </summary>
    public bool IsTweenFinish = true;
    public JobDetailData JobDetailData = new();

    WebRequestHandler Web => Services.Web;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnInfoGroup", OnInfoGroup);
        Bind("OnDescriptionGroup", OnDescriptionGroup);
        Bind("OnMistakeToggle", OnMistakeToggle);
        Bind("OnSend", OnSend);
    }

    protected override void Awake()
    {
        JobTagText = Find<Label>("JobTagText");
        SensorText = Find<Label>("SensorText");
        ProjectText = Find<Label>("ProjectText");
        AddressText = Find<Label>("AddressText");
        ProjectReporterText = Find<Label>("ProjectReporterText");
        ProjectPhoneText = Find<Label>("ProjectPhoneText");
        CreateTimeText = Find<Label>("CreateTimeText");
        StartTimeText = Find<Label>("StartTimeText");
        CompleteText = Find<Label>("CompleteText");
        MistakeText = Find<Label>("MistakeText");
        DescriptionLogText = Find<Label>("DescriptionLogText");
        InfoGroupArrow = Find<Label>("InfoGroupArrow");
        DescriptionGroupArrow = Find<Label>("DescriptionGroupArrow");
        DescriptionInput = Find<TextBox>("DescriptionInput");
        MistakeToggle = Find("MistakeToggle");
        InfoGroup = Find("InfoGroup");
        DescriptionGroup = Find("DescriptionGroup");
        // Found under the same id that BindHandlers ties to the OnSend method.
        SendButton = Find("OnSend");
        DescriptionLogObj = Find("DescriptionLogObj");
    }

    /// <summary>Fills the dialog from the job opened last.</summary>
    public void Init()
    {
        JobDetailData = Services.Store.CurrentJobDetail;
        var job = JobDetailData;
        Set(JobTagText, TextLookup.Get(job.type));
        // A maintain job skips this, so the label keeps whatever text it already has.
        if (job.type != "maintain") Set(SensorText, job.sensorObj?.display);
        Set(ProjectText, job.projectObj?.name);
        Set(AddressText, job.projectObj?.address);
        Set(ProjectReporterText, job.projectObj?.contact?.name);
        Set(ProjectPhoneText, job.projectObj?.contact?.phone);
        Set(CreateTimeText, job.GetCreateTime());
        // A start time of 0 means none is recorded; the present time is shown instead but not
        // written to the job. The invariant culture keeps the format independent of the system's
        // settings.
        Set(StartTimeText, job.startTime == 0
            ? DateTime.Now.ToString(UnixTime.DateTimeMinutes, System.Globalization.CultureInfo.InvariantCulture)
            : job.GetStartTime());
        Set(CompleteText, job.completeTime == 0 ? TextLookup.Get("DialogJobOrderDetail_NotComplete") : job.GetCompleteTime());
        IsMistake = job.isMistake;
        // The state alone decides this, not completeTime, which only feeds the label above.
        IsComplete = job.state == "complete";
        SetVisible(SendButton, !IsComplete);
        ShowMistake();
        if (IsComplete)
        {
            SetVisible(DescriptionLogObj, true);
            Set(DescriptionLogText, job.description);
            SetVisible(DescriptionInput, false);
        }
        else
        {
            SetVisible(DescriptionLogObj, false);
            SetVisible(DescriptionInput, true);
        }
        Main.RequestRedraw();
    }

    /// <summary>
    /// Brings the mark and its caption in line with IsMistake; call it after each change of that
    /// flag.
    /// </summary>
    void ShowMistake()
    {
        SetVisible(MistakeToggle, IsMistake);
        Set(MistakeText, TextLookup.Get(IsMistake ? "DialogJobOrderDetail_Mistake1" : "DialogJobOrderDetail_Mistake2"));
    }

    public void OnInfoGroup() => ToggleGroup(InfoGroup, InfoGroupArrow, ref IsInfoGroupOpen);

    public void OnDescriptionGroup() => ToggleGroup(DescriptionGroup, DescriptionGroupArrow, ref IsDescriptionGroupOpen);

    /// <summary>Opens or folds a group while its arrow turns; a touch during the turn is ignored.</summary>
    void ToggleGroup(Widget? group, Label? arrow, ref bool isOpen)
    {
        if (!IsTweenFinish) return;
        IsTweenFinish = false;
        bool wasOpen = isOpen;
        SetVisible(group, !wasOpen);
        isOpen = !wasOpen;
        // Rotation 0 stands for open and 180 for folded: folding an open group runs 0 to 180,
        // opening it runs 180 to 0.
        float from = wasOpen ? 0 : 180, to = wasOpen ? 180 : 0;
        // Without an arrow the dialog itself is the target, so the turn still runs to its end and
        // releases IsTweenFinish. Name is the key OnDestroy cancels by.
        AppLoop.Tweens.Value(from, to, ArrowTurnSeconds, v =>
            {
                if (arrow != null) arrow.Rotation = v;
                Main.RequestRedraw();
            }, arrow ?? (object)this, Name)
            .OnComplete(() => IsTweenFinish = true);
    }

    /// <summary>The mistake switch: on puts the mistake text in the description, off brings back what was typed.</summary>
    public void OnMistakeToggle()
    {
        if (IsComplete) return;
        if (!IsMistake)
        {
            // Must be saved before the box is overwritten below, or the typed text would be lost.
            DescriptionText = DescriptionInput?.Text ?? "";
            IsMistake = true;
            if (DescriptionInput != null) DescriptionInput.Text = TextLookup.Get("DialogJobOrderDetail_JobIsMistake");
        }
        else
        {
            IsMistake = false;
            if (DescriptionInput != null) DescriptionInput.Text = DescriptionText;
        }
        ShowMistake();
        Main.RequestRedraw();
    }

    public void OnSend()
    {
        string description = DescriptionInput?.Text ?? "";
        if (string.IsNullOrEmpty(description))
        {
            m_UIManager.ShowMessage(TextLookup.Get("DialogJobOrderDetail_Error_Msg_NoDescription"));
            return;
        }
        // Flag and description are both taken before the question opens, so what is sent matches
        // what the user was asked about.
        bool mistake = IsMistake;
        m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
        {
            // Any other answer leaves the dialog open with its text untouched.
            if (reason != CloseReason.Okey) return;
            var update = new UpdateJobOrder { description = description, isMistake = mistake };
            Web.UpdateJobOrderDetail(JobDetailData.id, update)
                .Done(OnBack)
                // Back on the list, which loads again, the job shows whether it was closed.
                .Catch((request, text) => m_UIManager.ShowCallFailure(request, text, OnBack))
                .Query();
        }, "", TextLookup.Get(mistake ? "DialogJobOrderDetail_Msg_ChooseMistake" : "DialogJobOrderDetail_Msg_AreYouSure"));
    }

    /// <summary>
    /// A successful send ends here too, so the opener receives Cancel and cannot tell from the
    /// reason that the job was closed.
    /// </summary>
    public override void OnBack() => CloseDialog(CloseReason.Cancel);

    /// <summary>
    /// Stops a turn still under way, which would otherwise go on rotating an arrow of a dialog that
    /// is gone.
    /// </summary>
    public override void OnDestroy() => AppLoop.Tweens.Cancel(Name);

    /// <summary>
    /// Null text becomes empty, so a job without a project, contact or sensor clears its label
    /// instead of leaving old text there.
    /// </summary>
    static void Set(Label? label, string? text)
    {
        if (label != null) label.Text = text ?? "";
    }

    static void SetVisible(Widget? w, bool visible)
    {
        if (w != null) w.Visible = visible;
    }
}
