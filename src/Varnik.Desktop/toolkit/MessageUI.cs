using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>The message boxes "YesMessage" (one button) and "YesNoMessage" (confirm and cancel).</summary>
public class MessageUI : Dialog
{
    public Label? Title;
    public Label? MessageText;
    LocalLabel? m_ConfirmText;
    string m_ConfirmKey = "";

    protected override void Awake()
    {
        Title = Find<Label>("Title");
        MessageText = Find<Label>("MessageText");
        m_ConfirmText = Find<LocalLabel>("ComfirmText");
        m_ConfirmKey = m_ConfirmText?.LocalStringKey ?? "";
    }

    /// <summary>The confirm button's text, by its key; none puts back the layout's own.</summary>
    public void SetConfirmText(string? key)
    {
        if (m_ConfirmText != null) m_ConfirmText.LocalStringKey = string.IsNullOrEmpty(key) ? m_ConfirmKey : key;
    }

    /// <summary>The confirm button's text as shown.</summary>
    public string ConfirmText => m_ConfirmText?.Text ?? "";

    public void SetTitle(string? text) => m_TitleText = Show(Title, text);

    public void SetMessage(string? text) => m_MessageText = Show(MessageText, text);

    /// <summary>The message as given (the label shows it with long runs broken to fit).</summary>
    public string? Message => m_MessageText;

    // The texts as given, and the width they were last fitted to.
    string? m_TitleText, m_MessageText;
    int m_FittedWidth = -1;

    static string? Show(Label? label, string? text)
    {
        if (label == null) return null;
        bool has = !string.IsNullOrEmpty(text);
        label.Visible = has;
        if (!has) return null;
        label.Text = text!.Replace("\\n", "\n");
        return label.Text;
    }

    /// <summary>Once the box has its width (and again when the window changes it), long runs are broken to fit.</summary>
    public override void Update()
    {
        int width = MessageText?.ActualBounds.Width ?? 0;
        if (width <= 0 || width == m_FittedWidth) return;
        m_FittedWidth = width;
        Fit(Title, m_TitleText);
        Fit(MessageText, m_MessageText);
    }

    static void Fit(Label? label, string? text)
    {
        if (label?.Font == null || text == null) return;
        string fitted = LongWordBreak.Fit(text, label.Font, label.ActualBounds.Width - label.Padding.Left - label.Padding.Right);
        if (fitted == label.Text) return;
        label.Text = fitted;
        Main.RequestRedraw();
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
