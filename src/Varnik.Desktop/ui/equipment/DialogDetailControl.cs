/*
 * Takes a new value for one controller from the user and hands it to the controls service. Awake
 * looks up the widgets and hooks their events; Init then fills them from one record, whose type
 * decides between the hour and minute fields and the single value box. Init has to follow Awake,
 * because it skips widgets that are still null. OnSend reads the input in use, lets
 * ControlValueCheck judge it and goes on to Send, directly or after a yes/no question.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// Sends a controller a new value: a number within its limits, or a time of day for a clock. Bad input is
/// answered with its message and the dialog stays open with what was typed.
/// </summary>
public sealed class DialogDetailControl : Dialog
{
    public Label? ControlName, Upper, Lower, ControlValue, DisableAlart, notify;
    public TextBox? ControlValueInput, HourInput, MinuteInput;
    public Widget? ClockInput, SendButtom;
    /// <summary>
    /// Set by Init and read by nearly every later step; while it is null, OnSend and Send do
    /// nothing.
    /// </summary>
    public SensorData? sensorData;


    protected override void BindHandlers()
    {
        Bind("OnCalcel", OnCalcel);
        Bind("OnSend", OnSend);
    }

    protected override void Awake()
    {
        ControlName = Find<Label>("ControlName");
        Upper = Find<Label>("Upper");
        Lower = Find<Label>("Lower");
        ControlValue = Find<Label>("ControlValue");
        DisableAlart = Find<Label>("DisableAlart");
        notify = Find<Label>("notify");
        ControlValueInput = Find<TextBox>("ControlValueInput");
        HourInput = Find<TextBox>("HourInput");
        MinuteInput = Find<TextBox>("MinuteInput");
        ClockInput = Find("ClockInput");
        SendButtom = Find("SendButtom");
        if (ControlValueInput != null) ControlValueInput.TextChanged += (_, _) => OnChangeValueChange();
        EditEnd(HourInput, OnHourEditEnd);
        EditEnd(MinuteInput, OnMinEditEnd);
    }

    /// <summary>
    /// Runs the handler with the box's text when editing ends, so a field is not rewritten while
    /// the user is still typing in it.
    /// </summary>
    static void EditEnd(TextBox? box, Action<string> handler)
    {
        if (box == null) return;
        box.KeyboardFocusChanged += (_, _) =>
        {
            // The event also comes when the box gains focus; only the loss counts as the end of an
            // edit.
            if (!box.IsKeyboardFocused) AppLoop.Faults.Guard("DialogDetailControl edit end", () => handler(box.Text ?? ""));
        };
    }

    bool IsClock => sensorData?.type == "clock";

    public void Init(SensorData record)
    {
        // Stored first, because IsClock and Value below read the field, not the parameter.
        sensorData = record;
        if (ControlName != null) ControlName.Text = record.display;
        if (DisableAlart != null)
        {
            DisableAlart.Text = TextLookup.Get("關閉設定限制");
            DisableAlart.Visible = record.disableAlert;
        }
        if (notify != null)
        {
            var (key, show) = UIHelper.GetControlShowMsg(record);
            notify.Text = TextLookup.Get(key);
            // Held back when the limits are disabled, so this notice and the one above never show
            // together.
            notify.Visible = show && !record.disableAlert;
        }
        if (ClockInput != null) ClockInput.Visible = IsClock;
        if (ControlValueInput != null) ControlValueInput.Visible = !IsClock;
        SetLabel(Upper, TextLookup.Get("DialogDetailControl_Upper", Value(record.upper)));
        SetLabel(Lower, TextLookup.Get("DialogDetailControl_Lower", Value(record.lower)));
        SetLabel(ControlValue, TextLookup.Get("DialogDetailControl_Value", Value(record.value)));
        // A clock starts at 00:00, which can already be sent; a number depends on what its box
        // holds.
        if (IsClock)
        {
            if (HourInput != null) HourInput.Text = "00";
            if (MinuteInput != null) MinuteInput.Text = "00";
            SetSendOpacity(1);
        }
        else OnChangeValueChange();
    }

    /// <summary>
    /// Formats with the current record's type and unit, so limits, present value and confirmation
    /// text read alike.
    /// </summary>
    string Value(float v) => UIHelper.GetValue(sensorData?.type, v, sensorData?.unit, true);

    static void SetLabel(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>
    /// Changes the look only: OnSend does not consult the opacity.
    /// </summary>
    void SetSendOpacity(float opacity)
    {
        if (SendButtom != null) SendButtom.Opacity = opacity;
        Main.RequestRedraw();
    }

    /// <summary>The send control is half transparent while there is nothing to send.</summary>
    public void OnChangeValueChange() => SetSendOpacity(string.IsNullOrEmpty(ControlValueInput?.Text) ? 0.5f : 1f);

    public void OnHourEditEnd(string text)
    {
        if (HourInput != null) HourInput.Text = UIHelper.CheakInputTime(text, 23);
    }

    public void OnMinEditEnd(string text)
    {
        if (MinuteInput != null) MinuteInput.Text = UIHelper.CheakInputTime(text, 59);
    }

    public void OnSend()
    {
        if (sensorData == null) return;
        string typed;
        ControlValueVerdict verdict;
        if (IsClock)
        {
            // An empty or half-typed field counts as what it shows once its editing ends.
            if (!string.IsNullOrEmpty(HourInput?.Text)) OnHourEditEnd(HourInput!.Text);
            if (!string.IsNullOrEmpty(MinuteInput?.Text)) OnMinEditEnd(MinuteInput!.Text);
            // Built after both fields were rewritten, so a refusal quotes the text that was
            // checked: hour "07" and minute "30" give "07:30".
            typed = $"{HourInput?.Text}:{MinuteInput?.Text}";
            verdict = ControlValueCheck.Clock(sensorData, HourInput?.Text, MinuteInput?.Text);
        }
        else
        {
            typed = ControlValueInput?.Text?.Trim() ?? "";
            verdict = ControlValueCheck.Typed(sensorData, typed);
        }
        if (verdict.RefusalKey != null)
        {
            m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", TextLookup.Get(verdict.RefusalKey, typed));
            return;
        }
        // Neither refused nor to be sent: ends without a message and leaves the dialog open.
        if (!verdict.Send) return;
        // With the limits disabled the user must confirm first; any answer but Okey sends nothing
        // and returns to the open dialog.
        if (sensorData.disableAlert)
        {
            m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
            {
                if (reason == CloseReason.Okey) Send(verdict.Value);
            }, "", TextLookup.Get("DialogDetailControl_Msg_CheckSet"));
            return;
        }
        Send(verdict.Value);
    }

    void Send(float value)
    {
        // The confirmation can be answered after this dialog has closed, so its state is checked
        // again here.
        if (sensorData == null || IsClosed) return;
        string confirm = TextLookup.Get("DialogDetailControl_Setting_Msg_Send", Value(value));
        // The dialog closes only when this callback runs; until then the typed value stays on
        // screen.
        Services.Controls.OnValueControll(sensorData, value, confirm, () =>
        {
            Log.Info("數值 設定成功");
            CloseDialog(CloseReason.Okey);
        });
    }

    public void OnCalcel() => CloseDialog(CloseReason.Cancel);

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
