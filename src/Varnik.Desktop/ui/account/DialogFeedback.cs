/*
 * Collects a subject, a reply address and a text, and sends them through Services.Web once none is
 * empty. Awake finds the boxes that OnSend reads and Clear empties; Init and a confirmed reset
 * both go through Clear. A successful send leaves the form only after its notice is confirmed.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Account;

/// <summary>A message to the service: subject, reply address and text. A failure keeps what was typed.</summary>
public sealed class DialogFeedback : Dialog, IInitDialog
{
    /// <summary>
    /// A box that is null counts as empty text in OnSend and is skipped by Clear.
    /// </summary>
    public TextBox? Title, Email, ConteneInput;

    protected override void BindHandlers()
    {
        Bind("OnSend", OnSend);
        Bind("OnReset", OnReset);
        Bind("OnBack", OnBack);
    }

    protected override void Awake()
    {
        Title = Find<TextBox>("Title");
        Email = Find<TextBox>("Email");
        ConteneInput = Find<TextBox>("ConteneInput");
    }

    public void Init() => Clear();

    void Clear()
    {
        foreach (var box in new[] { Title, Email, ConteneInput })
            if (box != null) box.Text = "";
        Main.RequestRedraw();
    }

    public void OnSend()
    {
        string title = Title?.Text ?? "", email = Email?.Text ?? "", content = ConteneInput?.Text ?? "";
        // The first empty box decides: with title and content both empty, only Msg1 is shown and
        // nothing is sent.
        string? failed =
            title.Length == 0 ? "DialogFeedback_Error_Msg1" :
            email.Length == 0 ? "DialogFeedback_Error_Msg2" :
            content.Length == 0 ? "DialogFeedback_Error_Msg3" : null;
        if (failed != null)
        {
            m_UIManager.ShowMessage(TextLookup.Get(failed));
            return;
        }
        // The address comes before the title here; all three are strings, so a swap would still
        // compile.
        Services.Web.ContactUs(email, title, content)
            .Done(() =>
            {
                Log.Info("聯繫成功 : ");
                m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, (_, reason) =>
                {
                    // The form may have closed while the notice was open, so IsClosed prevents a
                    // second close.
                    if (reason == CloseReason.Okey && !IsClosed) OnBack();
                }, "", TextLookup.Get("DialogFeedback_Msg_Success"));
            })
            // The message may have gone: there is nothing to read back, so checking leaves the form as a sent one does.
            .Catch((request, error) => m_UIManager.ShowCallFailure(request, error, () => { if (!IsClosed) OnBack(); }))
            .Query();
    }

    public void OnReset() =>
        m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, reason) =>
        {
            if (reason == CloseReason.Okey) Clear();
        }, "", TextLookup.Get("DialogFeedback_Msg_Clear"));

    /// <summary>
    /// Leaving after a successful send also reports Cancel, so the close reason does not tell
    /// whether a message went out.
    /// </summary>
    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
