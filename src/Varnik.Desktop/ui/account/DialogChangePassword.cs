using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Account;

/// <summary>
/// Changes the account's password. Opened from the settings, or by the main menu in forced mode, where the
/// only way out is a successful change. Every check runs here before the server hears anything.
/// </summary>
public sealed class DialogChangePassword : Dialog, IChangePasswordDialog
{
    public TextBox? OldPasswardInput, NewPasswardInput, AgainNewPasswardInput;
    public Widget? cancelButton;
    Widget? m_ForcedText;
    public bool isForcibly { get; private set; }

    protected override void BindHandlers()
    {
        Bind("OnComfirm", OnComfirm);
        Bind("cancelButton", OnBack);
    }

    protected override void Awake()
    {
        OldPasswardInput = Find<TextBox>("OldPasswardInput");
        NewPasswardInput = Find<TextBox>("NewPasswardInput");
        AgainNewPasswardInput = Find<TextBox>("AgainNewPasswardInput");
        cancelButton = Find("cancelButton");
        m_ForcedText = Find("ForcedText");
    }

    public void Init(bool forcibly)
    {
        isForcibly = forcibly;
        if (cancelButton != null) cancelButton.Visible = !forcibly;
        // Forced: the notice the account's state asks for is said here, on the one dialog the user must finish.
        if (m_ForcedText != null) m_ForcedText.Visible = forcibly;
        Main.RequestRedraw();
    }

    /// <summary>The key of the first rule the inputs break, in the order the user fills them in; null when all pass.</summary>
    public static string? FirstFailure(string oldPassword, string newPassword, string again, string savedPassword) =>
        oldPassword.Length == 0 ? "DialogChangePassword_Error_Msg1" :
        newPassword.Length == 0 ? "DialogChangePassword_Error_Msg2" :
        again.Length == 0 ? "DialogChangePassword_Error_Msg3" :
        !string.Equals(oldPassword, savedPassword, StringComparison.Ordinal) ? "DialogChangePassword_Error_Msg6" :
        string.Equals(newPassword, oldPassword, StringComparison.Ordinal) ? "DialogChangePassword_Error_Msg4" :
        !string.Equals(again, newPassword, StringComparison.Ordinal) ? "DialogChangePassword_Error_Msg5" :
        null;

    public void OnComfirm()
    {
        string oldPassword = OldPasswardInput?.Text ?? "", newPassword = NewPasswardInput?.Text ?? "", again = AgainNewPasswardInput?.Text ?? "";
        string? failed = FirstFailure(oldPassword, newPassword, again, GameLocalData.LoginData.password ?? "");
        if (failed != null)
        {
            m_UIManager.ShowMessage(TextLookup.Get(failed));
            return;
        }
        Services.Web.ChangePassword(oldPassword, newPassword)
            .Done(() =>
            {
                Log.Info("改密碼成功");
                CloseDialog(CloseReason.Okey);
            })
            .Catch((request, error) =>
            {
                // The request layer's error text, never what was typed.
                Log.Warning("改密碼失敗 : " + error);
                if (request.ChangeMayHaveBeenMade) m_UIManager.ShowCallFailure(request, error, () => CheckPasswordChange(newPassword));
                else m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, TextLookup.Get("DialogChangePassword_Error_Msg_Fail"), error);
            })
            .Query();
    }

    /// <summary>
    /// The change got no answer: logging in with the new password tells whether it went through. When it did, the
    /// new password is saved and the form closes; when not, the login's answer is shown and the form stays.
    /// </summary>
    void CheckPasswordChange(string newPassword) =>
        Services.Web.LogInAgain(newPassword)
            .Done(() =>
            {
                Log.Info("改密碼已生效");
                if (!IsClosed) CloseDialog(CloseReason.Okey);
            })
            .Catch((_, error) => m_UIManager.ShowMessage(error))
            .Query();

    public override void OnBack()
    {
        if (isForcibly) return;
        CloseDialog(CloseReason.Cancel);
    }
}
