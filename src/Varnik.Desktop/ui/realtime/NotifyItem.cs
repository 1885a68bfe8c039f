using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Varnik.Client.Api.APIResult;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Varnik.Desktop.UI.Widgets;

namespace Varnik.Desktop.UI.Realtime;

/// <summary>
/// One push banner: title and body as marquees. It slides in from above, dismisses itself after its time,
/// and leaves at most once, sliding back up before the next banner plays.
/// </summary>
public sealed class NotifyItem
{
    /// <summary>The banner's height above its resting place while hidden.</summary>
    public const float HiddenHeight = 1000;
    public const float SlideInSeconds = 0.3f, SlideOutSeconds = 0.5f;
    public const int Height = 230;

    public readonly DialogNotification DialogNotification;
    public readonly Panel Root;
    public readonly TextPro Title, Content;
    public readonly int index;
    public readonly MQTTEvent m_MQTTEvent;
    /// <summary>The gateway this banner is about: its snooze silences this one, whatever arrived since.</summary>
    public readonly string Device;
    public readonly NotifyItemDrag Drag;
    /// <summary>The banners this one stands for when alarms came together ("5 new alarms"); empty for one alarm.</summary>
    public readonly IReadOnlyList<NotifyItem> Gathered;
    public bool IsDragStart;
    public bool IsCloseNow;
    RoutineHandle? m_Timer;

    public string Name => "Notifiy_" + index;
    public string TweenName => "NotifyItem_" + index;

    /// <summary>The banner's height above its resting place now (0 = fully shown).</summary>
    public float Position { get; private set; } = HiddenHeight;

    public NotifyItem(DialogNotification owner, int index, MQTTEvent content, string device, IReadOnlyList<NotifyItem>? gathered = null)
    {
        Gathered = gathered ?? Array.Empty<NotifyItem>();
        DialogNotification = owner;
        this.index = index;
        m_MQTTEvent = content;
        Device = device ?? "";
        Root = new Panel
        {
            Id = Name, Height = Height, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Top,
            Background = new SolidBrush(Theme.SurfaceRaised), Padding = new Myra.Graphics2D.Thickness(40, 24), Tag = this,
        };
        var text = new VerticalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Center };
        Title = new TextPro { Id = "Title", Height = 62, TextStyleName = "default", HorizontalAlignment = HorizontalAlignment.Stretch };
        Content = new TextPro { Id = "Content", Height = 52, TextStyleName = "small", HorizontalAlignment = HorizontalAlignment.Stretch };
        text.Widgets.Add(Title);
        text.Widgets.Add(Content);
        Root.Widgets.Add(text);
        // A thin bar hints that the banner can be pulled down.
        Root.Widgets.Add(new Panel
        {
            Width = 120, Height = 8, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Bottom,
            Margin = new Myra.Graphics2D.Thickness(0, 0, 0, -12), Background = new SolidBrush(Theme.Line),
        });
        Drag = new NotifyItemDrag(this);
        Place(HiddenHeight);
    }

    public void Place(float height)
    {
        Position = height;
        int top = -(int)MathF.Round(height);
        if (Root.Top == top) return;
        // The banner slides over a still screen: only the strip it leaves and the one it covers change.
        Main.RequestMoveRedraw(Root);
        Main.RequestFrameRate(SlideFrameRate);
        Root.Top = top;
    }

    /// <summary>A slide lasts a fraction of a second and moves far at each step: it needs the full frame rate.</summary>
    const float SlideFrameRate = 60;

    /// <summary>Shows the banner: the texts start, it slides in, and it goes by itself after <paramref name="seconds"/>.</summary>
    public void StartRun(float seconds)
    {
        Title.SetTweenID(TweenName);
        Title.StartRun(m_MQTTEvent.title, true);
        Content.SetTweenID(TweenName);
        Content.StartRun(m_MQTTEvent.content, true);
        AppLoop.Tweens.Value(Position, 0, SlideInSeconds, Place, Root, TweenName).SetEase(Ease.OutQuad).SetRedrawsOwnArea();
        m_Timer = AppLoop.Scheduler.After(seconds, OnClose);
    }

    public void StopTimer()
    {
        m_Timer?.Stop();
        m_Timer = null;
    }

    /// <summary>True when the user pushed the banner away (swiped it up, or Back) rather than it timing out or being tapped.</summary>
    public bool IsPutAway { get; private set; }

    /// <summary>The user pushed the banner away: it leaves, and the dialog lets the screen under it be for a while.</summary>
    public void OnPutAway()
    {
        if (IsCloseNow) return;
        IsPutAway = true;
        OnClose();
    }

    /// <summary>Leaves (once): slides up out of view, then the dialog plays the next banner.</summary>
    public void OnClose()
    {
        if (IsCloseNow) return;
        IsCloseNow = true;
        StopTimer();
        AppLoop.Tweens.CancelTarget(Root);
        Root.Enabled = false;
        Root.Visible = true;
        AppLoop.Tweens.Value(Position, HiddenHeight, SlideOutSeconds, Place, Root, TweenName).SetEase(Ease.OutQuad).SetRedrawsOwnArea()
            .OnComplete(() => DialogNotification.OnItemClosed(this));
    }

    /// <summary>Goes at once, without its slide or the dialog's bookkeeping (the dialog is being emptied).</summary>
    public void Drop()
    {
        IsCloseNow = true;
        StopTimer();
        AppLoop.Tweens.CancelTarget(Root);
        Title.StopRun();
        Content.StopRun();
        Toolkit.Widgets.Detach(Root);
    }
}
