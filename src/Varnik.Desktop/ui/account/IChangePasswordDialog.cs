namespace Varnik.Desktop.UI.Account;

/// <summary>The password change dialog, as the main menu starts it when the account must change its password.</summary>
public interface IChangePasswordDialog
{
    /// <param name="forcibly">The change is required before anything else: the dialog offers no way back.</param>
    void Init(bool forcibly);
}
