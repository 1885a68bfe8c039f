using Myra.Graphics2D.UI;
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Account;

/// <summary>
/// Asks the server to mail a new password. The account and the address are checked here first, so a
/// malformed address never leaves the device; on failure the dialog stays open with what was typed.
/// </summary>
public sealed class DialogForgetPassword : Dialog
{
    public TextBox? accountInput;
    public TextBox? emailInput;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnSubmit", OnSubmit);
    }

    protected override void Awake()
    {
        accountInput = Find<TextBox>("accountInput");
        emailInput = Find<TextBox>("emailInput");
        if (accountInput != null) LocalString.AttachHint(accountInput, "Common_AccountHint");
        if (emailInput != null) LocalString.AttachHint(emailInput, "DialogForgetPassword_EmailHint");
    }

    public void OnSubmit()
    {
        string account = accountInput?.Text ?? "", email = emailInput?.Text ?? "";
        string? failed =
            account.Length == 0 ? "DialogForgetPassword_Msg_NoAccount" :
            email.Length == 0 ? "DialogForgetPassword_Msg_NoEmail" :
            !EmailRule.IsValid(email) ? "DialogForgetPassword_Msg_EmailFormatError" : null;
        if (failed != null)
        {
            m_UIManager.ShowMessage(TextLookup.Get(failed));
            return;
        }
        Services.Web.ForgetPassword(account, email)
            .Done(() =>
            {
                var ui = m_UIManager;
                CloseDialog(CloseReason.Okey);
                ui.ShowMessage(TextLookup.Get("DialogForgetPassword_Msg_Success", email));
            })
            .Catch((_, error) => m_UIManager.ShowMessage(error))
            .Query();
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
