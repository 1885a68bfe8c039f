using Varnik.Client.Core;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Account;

/// <summary>
/// The notices of the version check that stop the app, whether the login form or a screen shown from the cache
/// is under them: an update is owed (the store page opens, then the app ends) or the language table did not
/// arrive (the app ends).
/// </summary>
public static class StartNotices
{
    public const string NeedUpdate = "localSeverError_needUpdateAPPVersion";
    public const string LanguageFailed = "localSeverError_UpdateLanguageFail";

    /// <summary>Opens the notice for <paramref name="error"/> when it is one of them; false otherwise.</summary>
    public static bool TryShow(AppServices services, string error)
    {
        switch (error)
        {
            case NeedUpdate:
                var dialog = services.UI.OpenDialog<DialogUpdateVersion>("DialogUpdateVersion", (_, reason) =>
                {
                    if (reason != Dialog.CloseReason.Okey) return;
                    string url = services.Web.m_VersionResult?.appURL ?? "";
                    if (!string.IsNullOrEmpty(url)) services.Device.OpenURL(url);
                    services.Device.Quit();
                });
                dialog?.SetVersionMessage(services.Device.AppVersion ?? "");
                return true;
            case LanguageFailed:
                services.UI.OpenMessageUI(Toolkit.UIManager.MessageBoxType.YesMessage, (_, reason) =>
                {
                    if (reason == Dialog.CloseReason.Okey) services.Device.Quit();
                }, "", TextLookup.Get(error));
                return true;
            default:
                return false;
        }
    }
}
