using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Account;

// The push switch: the server is asked first, and the device follows only once the server agreed, so a failed
// call leaves the switch, the token and the pushes exactly as they were.
public sealed partial class DialogSetting
{
    public void OnNotification()
    {
        if (!isTweenFinish)
        {
            Log.Info("動畫正在進行...");
            return;
        }
        if (IsSwitchBusy)
        {
            Log.Info("推播開關正在等待回應");
            return;
        }
        if (Services.Notifications.GetIsOpenNotification()) SwitchOff();
        else SwitchOn();
    }

    void SwitchOff()
    {
        var push = Services.Notifications;
        IsSwitchBusy = true;
        Services.Web.CancelNotification(push.GetPhoneID())
            .Done(() =>
            {
                IsSwitchBusy = false;
                push.UnRegistrationNotification();
                push.SetIsOpenNotification();
                Slide(false);
            })
            .Catch((_, error) =>
            {
                IsSwitchBusy = false;
                m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null,
                    TextLookup.Get("DialogSetting_Error_Msg_NotificationCloseFail"), error);
            })
            .Query();
    }

    void SwitchOn()
    {
        var push = Services.Notifications;
        IsSwitchBusy = true;
        // The messaging service may never answer: the spinner says we wait, and the wait has an end.
        m_UIManager.LoadWaitUI(true);
        push.RegistrationFirebase(() =>
        {
            m_UIManager.LoadWaitUI(false);
            if (IsClosed)
            {
                IsSwitchBusy = false;
                return;
            }
            string token = push.GetPushToken();
            if (string.IsNullOrEmpty(token))
            {
                IsSwitchBusy = false;
                Log.Warning("No push token arrived: pushes stay off.");
                OpenFailed(TextLookup.Get("DialogSetting_Msg_NoPushToken"));
                return;
            }
            Services.Web.ActiveNotification(push.GetPhoneID(), token)
                .Done(() =>
                {
                    IsSwitchBusy = false;
                    push.SetIsOpenNotification();
                    Slide(true);
                })
                .Catch((_, error) =>
                {
                    IsSwitchBusy = false;
                    OpenFailed(error);
                })
                .Query();
        }, TokenWaitSeconds);
    }

    void OpenFailed(string error) =>
        m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, null,
            TextLookup.Get("DialogSetting_Error_Msg_NotificationOpenFail"), error);

    /// <summary>The knob slides to the new side; the switch is drawn at rest when it arrives.</summary>
    void Slide(bool on)
    {
        if (notifySW == null)
        {
            SetNotifySwitch(on);
            return;
        }
        isTweenFinish = false;
        float from = notifySW.Left;
        AppLoop.Tweens.Value(from, on ? KnobOffset : -KnobOffset, KnobSlideSeconds, x =>
            {
                notifySW.Left = (int)MathF.Round(x);
                Main.RequestRedraw();
            }, this, Name)
            .OnComplete(() =>
            {
                isTweenFinish = true;
                SetNotifySwitch(on);
            });
    }

    public override void OnDestroy() => AppLoop.Tweens.Cancel(Name);
}
