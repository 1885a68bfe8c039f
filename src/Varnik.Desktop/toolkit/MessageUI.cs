using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>The message boxes "YesMessage" (one button) and "YesNoMessage" (confirm and cancel).</summary>
public class MessageUI : Dialog
{
    public Label? Title;
    public Label? MessageText;

    protected override void Awake()
    {
        Title = Find<Label>("Title");
        MessageText = Find<Label>("MessageText");
    }

    public void SetTitle(string? text) => Show(Title, text);

    public void SetMessage(string? text) => Show(MessageText, text);

    static void Show(Label? label, string? text)
    {
        if (label == null) return;
        bool has = !string.IsNullOrEmpty(text);
        label.Visible = has;
        if (has) label.Text = text!.Replace("\\n", "\n");
    }

    public void OnComfirm() => CloseDialog(CloseReason.Okey);

    public void OnCancel() => CloseDialog(CloseReason.Cancel);

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}

/// <summary>The one-button message box. Back does what its one button does: a notice has no other way on.</summary>
public sealed class YesMessage : MessageUI
{
    protected override void BindHandlers()
    {
        Bind("OnComfirm", OnComfirm);
    }

    public override void OnBack() => OnComfirm();
}

/// <summary>The two-button message box.</summary>
public sealed class YesNoMessage : MessageUI
{
    protected override void BindHandlers()
    {
        Bind("OnComfirm", OnComfirm);
        Bind("OnCancel", OnCancel);
    }
}
