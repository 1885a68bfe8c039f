using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core.Stages;
using Varnik.Client.Core;
using Varnik.Client.Seams;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Realtime;

/// <summary>
/// The push banners: one at a time slides in from the top, stays a few seconds unless tapped or swiped, and
/// the next waiting one follows. Alarms that come together (a plant's burst after sign-in) are gathered into
/// one banner, "5 new alarms", whose tap opens the alert list: five banners in a row kept the screens' headers
/// covered for half a minute. Opened without a mask, so the screen below stays usable; closed when no banner
/// is left. Each single banner keeps the gateway it is about, for its own snooze.
/// </summary>
public sealed class DialogNotification : Dialog, INotificationHolder, IKeysPassBeneath
{
    /// <summary>Banners waiting beyond this are dropped (an alarm storm would play for minutes); each still counts.</summary>
    public const int MaxWaiting = 20;

    public Widget? NotifyTemplate;
    public Container? NotifyParent;
    public readonly List<NotifyItem> NotifyItemList = new();
    public NotifyItem? currentNotifyItem;
    public int Index;

    /// <summary>Seconds a banner stays before it dismisses itself.</summary>
    public float ShowSeconds { get; set; } = 5f;

    /// <summary>
    /// Seconds the waiting banners hold back after the user pushed one away. Banners sit over the screens' headers
    /// (back, actions, close); while alarms keep coming, the next one followed at once and those controls were
    /// never in reach. Pushing a banner away leaves them free for this long.
    /// </summary>
    public float HoldSeconds { get; set; } = 5f;

    /// <summary>
    /// Seconds the first banner waits for others arriving with it, so that they show as one; 0 shows it at once.
    /// As long as the slide in, so a single alarm is hardly later.
    /// </summary>
    public float GatherSeconds { get; set; } = NotifyItem.SlideInSeconds;

    /// <summary>True while arrivals are being gathered before the first of them plays.</summary>
    public bool IsGathering => m_Gather != null;
    RoutineHandle? m_Gather;

    /// <summary>True while the waiting banners hold back after one was pushed away.</summary>
    public bool IsHolding => m_Hold != null;
    RoutineHandle? m_Hold;

    protected override void Awake()
    {
        NotifyTemplate = Find("NotifyTemplate");
        NotifyParent = Find<Container>("NotifyParent");
        if (NotifyTemplate != null) NotifyTemplate.Visible = false;
    }

    /// <summary>Queues a banner for <paramref name="content"/> and plays it when its turn comes.</summary>
    public void CreateNotifiy(MQTTEvent content, string device)
    {
        Index++;
        var item = new NotifyItem(this, Index, content, device);
        int waiting = NotifyItemList.Count(i => i != currentNotifyItem);
        if (waiting >= MaxWaiting)
        {
            // The oldest waiting banner makes room; the user still learns of it through the badge.
            var oldest = NotifyItemList.First(i => i != currentNotifyItem);
            NotifyItemList.Remove(oldest);
            Log.Info("刪除推播 : " + oldest.Name + " (too many waiting)");
            CountEvent();
        }
        NotifyItemList.Add(item);
        if (currentNotifyItem == null && !IsHolding && !IsGathering && GatherSeconds > 0)
        {
            m_Gather = AppLoop.Scheduler.After(GatherSeconds, () =>
            {
                m_Gather = null;
                if (!IsClosed) PlayNotifyItem();
            });
            return;
        }
        PlayNotifyItem();
    }

    public void PlayNotifyItem()
    {
        if (currentNotifyItem != null || IsHolding || IsGathering) return;
        if (NotifyItemList.Count == 0)
        {
            CloseDialog(CloseReason.Cancel);
            return;
        }
        if (NotifyItemList.Count > 1) GatherWaiting();
        currentNotifyItem = NotifyItemList[0];
        NotifyParent?.Widgets.Add(currentNotifyItem.Root);
        BringToFront();
        currentNotifyItem.StartRun(ShowSeconds);
    }

    /// <summary>Every waiting banner becomes one that counts them; the newest alarm's text shows beneath.</summary>
    void GatherWaiting()
    {
        var waiting = NotifyItemList.ToList();
        Index++;
        var content = new MQTTEvent
        {
            title = TextLookup.Get("DialogNotification_NewAlarms", waiting.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            content = waiting[^1].m_MQTTEvent.title,
        };
        NotifyItemList.Clear();
        NotifyItemList.Add(new NotifyItem(this, Index, content, "", waiting));
        Log.Info("合併推播 : " + string.Join(", ", waiting.Select(w => w.Name)));
    }

    /// <summary>A banner left (tapped, swiped, timed out or snoozed): it is gone, counted, and the next one plays.</summary>
    public void OnItemClosed(NotifyItem item)
    {
        Log.Info("刪除推播 : " + item.Name);
        NotifyItemList.Remove(item);
        Toolkit.Widgets.Detach(item.Root);
        if (currentNotifyItem == item) currentNotifyItem = null;
        for (int i = 0; i < Math.Max(1, item.Gathered.Count); i++) CountEvent();
        if (IsClosed) return;
        if (item.IsPutAway && NotifyItemList.Count > 0 && HoldSeconds > 0)
        {
            m_Hold = AppLoop.Scheduler.After(HoldSeconds, () =>
            {
                m_Hold = null;
                if (!IsClosed) PlayNotifyItem();
            });
            return;
        }
        PlayNotifyItem();
    }

    void CountEvent() => Services.Stages.GetStage<IStageMainMenu>()?.UpdateEventCount();

    /// <summary>A banner shows above dialogs opened after the first banner (the alert list among them).</summary>
    void BringToFront()
    {
        if (Root.Parent is not Container canvas || canvas.Widgets.Count == 0 || canvas.Widgets[^1] == Root) return;
        canvas.Widgets.Remove(Root);
        canvas.Widgets.Add(Root);
    }

    /// <summary>Tapped: the banner leaves and the live alert list shows.</summary>
    public void OnEnter(NotifyItem item)
    {
        item.OnClose();
        Services.Stages.GetStage<IStageMainMenu>()?.OnEnterEvent();
    }

    /// <summary>Swiped down: the banner hides and the sheet offers the alert list and the snoozes.</summary>
    public void OnSelectNotifyAction(NotifyItem item)
    {
        // Gathered alarms come from several gateways: no one snooze fits them; the alert list has them all.
        if (item.Gathered.Count > 0)
        {
            OnEnter(item);
            return;
        }
        item.Root.Visible = false;
        var sheet = m_UIManager.OpenDialog<DialogNotificationOperate>("DialogNotificationOperate", (d, reason) =>
            OnOperateClosed(item, ((DialogNotificationOperate)d).notificationOperateType, reason));
        if (sheet == null)
        {
            item.OnClose();
            return;
        }
        sheet.Init(item.m_MQTTEvent);
    }

    void OnOperateClosed(NotifyItem item, DialogNotificationOperate.NotificationOperateType type, CloseReason reason)
    {
        if (reason != CloseReason.Okey)
        {
            item.OnClose();
            return;
        }
        switch (type)
        {
            case DialogNotificationOperate.NotificationOperateType.RealTime:
                OnEnter(item);
                break;
            case DialogNotificationOperate.NotificationOperateType.Wait_1H:
                OnIgnore(item, "1h");
                break;
            case DialogNotificationOperate.NotificationOperateType.Wait_24H:
                OnIgnore(item, "24h");
                break;
            default:
                item.OnClose();
                break;
        }
    }

    /// <summary>Asks, then tells the service to hold back this banner's gateway for the delay ("1h", "24h").</summary>
    public void OnIgnore(NotifyItem item, string delay)
    {
        var language = GameLocalData.Language;
        string question = language.GetText("DialogNotificationOperate_Msg_CheckIgnore", language.GetText("DialogNotificationOperate_" + delay));
        m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesNoMessage, (_, answer) =>
        {
            if (answer != CloseReason.Okey)
            {
                item.OnClose();
                return;
            }
            Services.Web.CancelNotify(item.Device, delay)
                .Done(item.OnClose)
                .Catch((_, text) =>
                {
                    m_UIManager.OpenMessageUI(UIManager.MessageBoxType.YesMessage, null, "", text);
                    item.OnClose();
                })
                .Query();
        }, "", question);
    }

    public override void Update()
    {
        currentNotifyItem?.Drag.FrameUpdate();
    }

    /// <summary>
    /// Back pushes the banner on screen away. With none in view (one sliding out, or the waiting ones holding
    /// back) this empty layer is not what the user sees: the key goes to the dialog under it, or the screen.
    /// </summary>
    public override void OnBack()
    {
        if (currentNotifyItem is { IsCloseNow: false } shown)
        {
            shown.OnPutAway();
            return;
        }
        var dialogs = m_UIManager.OpenDialogs;
        int at = -1;
        for (int i = dialogs.Count - 1; i >= 0; i--)
            if (ReferenceEquals(dialogs[i], this)) { at = i; break; }
        if (at > 0) dialogs[at - 1].OnBack();
        else if (at == 0) Services.Stages.Back();
    }

    /// <summary>Logout or pushes switched off: every banner goes at once, uncounted.</summary>
    public void ClearNotifications()
    {
        foreach (var item in NotifyItemList.ToArray()) item.Drop();
        NotifyItemList.Clear();
        currentNotifyItem = null;
        m_Hold?.Stop();
        m_Hold = null;
        m_Gather?.Stop();
        m_Gather = null;
        CloseDialog(CloseReason.Cancel);
    }
}
