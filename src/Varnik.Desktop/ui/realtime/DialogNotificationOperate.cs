/*
 * Init stores the message texts and slides the panel in, and the first Update starts them as
 * marquees. A choice is kept in notificationOperateType and slides the panel out before closing
 * with Okey, while Back closes with Cancel and records nothing.
 */
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Realtime;

/// <summary>The menu of a pulled-down banner: show the alarms, or snooze the gateway for an hour or a day.</summary>
public sealed class DialogNotificationOperate : Toolkit.Dialog
{
    public enum NotificationOperateType { None = 0, RealTime = 1, Wait_1H = 2, Wait_24H = 3 }

    public const float HiddenPosition = -700;

    public Widget? Setting;
    public TextPro? title, content;
    public NotificationOperateType notificationOperateType;
    public bool init;
    public string titleText = "", contentText = "";
    /// <summary>
    /// Awake replaces this with a slide bound to the Setting widget, so Init has to come after
    /// Awake to move the panel.
    /// </summary>
    SheetSlide m_Slide = new(null);

    public bool iIsFinish => m_Slide.IsFinish;

    public float PanelPosition => m_Slide.Position;

    protected override void BindHandlers()
    {
        Bind("OnRealTime", OnRealTime);
        Bind("OnWait1H", OnWait1H);
        Bind("OnWait24H", OnWait24H);
        Bind("OnBack", OnBack);
    }

    protected override void Awake()
    {
        Setting = Find("Setting");
        title = Find<TextPro>("title");
        content = Find<TextPro>("content");
        m_Slide = new SheetSlide(Setting);
    }

    public void Init(MQTTEvent message)
    {
        titleText = message.title ?? "";
        contentText = message.content ?? "";
        m_Slide.SlideIn(HiddenPosition);
    }

    public override void Update()
    {
        // The marquees measure their text, which needs the laid-out sheet: start them on the first frame.
        if (init) return;
        // Nothing here resets the flag, so texts passed to Init after the first Update would not
        // reach the marquees.
        init = true;
        title?.SetTweenID("DialogNotificationOperate_title");
        title?.StartRun(titleText, true);
        content?.SetTweenID("DialogNotificationOperate_content");
        content?.StartRun(contentText, true);
    }

    public void OnRealTime() => Choose(NotificationOperateType.RealTime);
    public void OnWait1H() => Choose(NotificationOperateType.Wait_1H);
    public void OnWait24H() => Choose(NotificationOperateType.Wait_24H);

    void Choose(NotificationOperateType type)
    {
        // Once the slide reports it is finished, a further tap must not replace the recorded
        // choice.
        if (iIsFinish) return;
        // Stored before the slide starts, because the close callback reports Okey and the choice
        // must be readable by then.
        notificationOperateType = type;
        m_Slide.SlideOut(HiddenPosition, () => CloseDialog(CloseReason.Okey));
    }

    public override void OnBack() => m_Slide.SlideOut(HiddenPosition, () => CloseDialog(CloseReason.Cancel));
}
