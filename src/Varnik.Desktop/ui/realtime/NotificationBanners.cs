using Varnik.Client.Api.APIResult;
using Varnik.Client.Realtime;
using Varnik.Client.Seams;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Realtime;

/// <summary>
/// Shows notifications through the banner dialog: opened (without a mask) for the first banner, closed when
/// its queue runs empty, opened again for the next. The push manager holds it while it is open, so switching
/// pushes off or logging out can empty it.
/// </summary>
public sealed class NotificationBanners(UIManager ui, NotificationManager notifications, float showSeconds) : INotifyBanners
{
    public DialogNotification? Dialog => notifications.DialogNotification as DialogNotification is { IsClosed: false } d ? d : null;

    public void ShowBanner(MQTTEvent content, string device)
    {
        var dialog = Dialog;
        if (dialog == null)
        {
            dialog = ui.OpenDialog<DialogNotification>("DialogNotification", OnClosed, null, fullScreen: false);
            if (dialog == null) return;
            dialog.ShowSeconds = showSeconds;
            dialog.HoldSeconds = showSeconds;
            notifications.DialogNotification = dialog;
        }
        dialog.CreateNotifiy(content, device);
    }

    void OnClosed(Dialog dialog, Dialog.CloseReason _)
    {
        if (ReferenceEquals(notifications.DialogNotification, dialog)) notifications.DialogNotification = null;
    }
}
