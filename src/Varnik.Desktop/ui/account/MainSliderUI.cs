using System.ComponentModel;
using System.Xml.Serialization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Account;

/// <summary>
/// Two pages side by side with a tab label each: a horizontal swipe or a tab tap slides to the other page.
/// In markup it wraps the viewport, which holds the strip with both pages; the tab labels and the elements
/// shown per page are found by id anywhere in the layout:
/// &lt;MainSliderUI&gt;&lt;Panel Id="PointRectTransform"&gt;&lt;Panel Id="Content"&gt;&lt;Panel Id="LeftObj"/&gt;&lt;Panel Id="RightObj"/&gt;...
/// </summary>
public class MainSliderUI : Panel, IFrameWidget, Widgets.IDragReceiver, Widgets.IScrollView
{
    public enum Distance { Left = 0, Right = 1, UP = 2, Down = 3, Max = 4 }

    public const int HighLightNumber = 45;
    public const int NoHighLightNumber = 35;
    public const float SlideTime = 0.1f;
    /// <summary>How far the finger moves before a press counts as a drag.</summary>
    public const float DragThreshold = 20;

    public Widget? Content, LeftObj, RightObj, PointRectTransform;
    public Label? LeftText, RightText;
    public readonly List<Widget> HighlightLeftObj = new(), HighlightRightObj = new();

    /// <summary>The right page became current.</summary>
    public event Action? LeftFinish;
    /// <summary>The left page became current.</summary>
    public event Action? RightFinish;

    public bool IsInit { get; private set; } = true;
    public bool StartDrag { get; private set; }
    public bool IsDragEnd { get; private set; }
    public Distance m_CurrentDistance { get; private set; } = Distance.Right;
    public Distance m_Distance { get; private set; } = Distance.Max;
    public int Content_Pos { get; private set; }
    public int Content_APos { get; private set; }

    bool m_Started;
    bool m_FirstDragEvent;
    Point? m_PressAt;
    Point m_LastPointer;
    bool m_Dragging;
    bool m_WasTouching;

    public MainSliderUI()
    {
        ClipToBounds = true;
        // Without a background a panel lets touches fall through to whatever lies beneath its empty spots.
        Background = new Myra.Graphics2D.Brushes.SolidBrush(Color.Transparent);
        PlacedChanged += (_, _) =>
        {
            if (IsPlaced) FrameWidgets.Add(this); else FrameWidgets.Remove(this);
        };
    }

    /// <summary>False: the selected tab colour is the edition's main colour.</summary>
    [Category("Appearance")]
    public bool isUseDefault { get; set; }

    [Browsable(false), XmlIgnore]
    public Color CurrentSelect { get; set; } = Color.White;

    /// <summary>The edition's text colour, given by the edition styling when the layout starts; none without one.</summary>
    [Browsable(false), XmlIgnore]
    public Color? EditionTextColor { get; set; }

    [Browsable(false), XmlIgnore]
    public Color NotSelected { get; set; } = Theme.TextDim;

    /// <summary>Ids of the elements shown while the left page is current, separated by ",".</summary>
    [Category("Behavior")]
    public string HighlightLeftIds { get; set; } = "";

    [Category("Behavior")]
    public string HighlightRightIds { get; set; } = "";

    /// <summary>The page width: the viewport's width.</summary>
    public int W => (PointRectTransform ?? this).ActualBounds.Width;

    public bool IsInitFinish() => !IsInit;

    public bool IsLeftPageShown => m_CurrentDistance == Distance.Right;

    Widget Scope
    {
        get
        {
            Widget top = this;
            while (top.Parent != null) top = top.Parent;
            return top;
        }
    }

    void Start()
    {
        m_Started = true;
        if (!isUseDefault)
            CurrentSelect = EditionTextColor ?? Theme.Main;
        PointRectTransform = FindChildById("PointRectTransform") ?? this;
        Content = FindChildById("Content");
        LeftObj = FindChildById("LeftObj");
        RightObj = FindChildById("RightObj");
        var scope = Scope;
        LeftText = scope.FindChildById("LeftText") as Label;
        RightText = scope.FindChildById("RightText") as Label;
        if (scope.FindChildById("OnLeft") is ButtonBase2 left) left.Click += (_, _) => OnLeft();
        if (scope.FindChildById("OnRight") is ButtonBase2 right) right.Click += (_, _) => OnRight();
        Collect(scope, HighlightLeftIds, HighlightLeftObj);
        Collect(scope, HighlightRightIds, HighlightRightObj);
    }

    static void Collect(Widget scope, string ids, List<Widget> into)
    {
        into.Clear();
        foreach (var id in ids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (scope.FindChildById(id) is { } w) into.Add(w);
    }

    void IFrameWidget.FrameUpdate(float dt)
    {
        if (!m_Started) Start();
        if (IsInit)
        {
            int w = W;
            if (w <= 0) return; // not laid out yet
            LayOut(w);
            IsInit = false;
        }
        HandlePointer();
    }

    void LayOut(int w)
    {
        if (Content != null)
        {
            Content.Width = w * 2;
            Content.HorizontalAlignment = HorizontalAlignment.Left;
        }
        if (LeftObj != null) { LeftObj.Left = 0; LeftObj.Width = w; LeftObj.HorizontalAlignment = HorizontalAlignment.Left; }
        if (RightObj != null) { RightObj.Left = w; RightObj.Width = w; RightObj.HorizontalAlignment = HorizontalAlignment.Left; }
        ShowCurrent(leftPage: true);
    }

    void ShowCurrent(bool leftPage)
    {
        foreach (var o in HighlightLeftObj) o.Visible = leftPage;
        foreach (var o in HighlightRightObj) o.Visible = !leftPage;
        StyleTab(LeftText, leftPage);
        StyleTab(RightText, !leftPage);
        Main.RequestRedraw();
    }

    void StyleTab(Label? label, bool selected)
    {
        if (label == null || Theme.Fonts == null) return;
        label.Font = Theme.Font(selected ? HighLightNumber : NoHighLightNumber);
        label.TextColor = selected ? CurrentSelect : NotSelected;
    }

    int StripPos
    {
        get => Content?.Left ?? 0;
        set
        {
            if (Content == null) return;
            Content.Left = value;
            Main.RequestRedraw();
        }
    }

    // ---- pointer ----

    void HandlePointer()
    {
        var desktop = Desktop;
        if (desktop == null || !Toolkit.Widgets.IsShown(this)) return;
        var touch = desktop.TouchPosition;
        bool touching = touch.HasValue;
        if (touching && !m_WasTouching)
        {
            m_PressAt = IsUnderPointer(touch!.Value) ? touch : null;
            m_LastPointer = touch!.Value;
            m_Dragging = false;
        }
        else if (touching && m_PressAt.HasValue)
        {
            var now = touch!.Value;
            if (!m_Dragging)
            {
                var from = ToLocal(m_PressAt.Value);
                var to = ToLocal(now);
                if (Vector2.Distance(from.ToVector2(), to.ToVector2()) >= DragThreshold)
                {
                    m_Dragging = true;
                    OnBeginDrag();
                    OnDrag((to - from).ToVector2());
                }
            }
            else OnDrag((ToLocal(now) - ToLocal(m_LastPointer)).ToVector2());
            m_LastPointer = now;
        }
        else if (!touching && m_WasTouching)
        {
            if (m_Dragging) OnEndDrag();
            m_PressAt = null;
            m_Dragging = false;
        }
        m_WasTouching = touching;
    }

    bool IsUnderPointer(Point p)
    {
        for (var w = Desktop?.Root?.HitTest(p); w != null; w = w.Parent)
            if (w == this) return true;
        return false;
    }

    // ---- drag ----

    public void OnBeginDrag()
    {
        if (IsDragEnd) return;
        StartDrag = true;
        m_FirstDragEvent = true;
        m_Distance = Distance.Max;
        Content_Pos = StripPos;
        Content_APos = StripPos;
    }

    // As an outer scroll view, the pager scrolls sideways between its two pages.
    bool Widgets.IScrollView.ScrollsHorizontally => true;
    bool Widgets.IScrollView.ScrollsVertically => false;
    float Widgets.IScrollView.HorizontalPosition => IsLeftPageShown ? 0 : 1;
    float Widgets.IScrollView.VerticalPosition => 0;

    /// <summary>A drag an inner scroll view handed over.</summary>
    void Widgets.IDragReceiver.OnBeginDrag(Vector2 delta) => OnBeginDrag();

    /// <summary>One drag movement, in layout units since the last event.</summary>
    public void OnDrag(Vector2 delta)
    {
        if (IsDragEnd || !StartDrag) return;
        if (m_FirstDragEvent)
        {
            m_FirstDragEvent = false;
            m_Distance = Math.Abs(delta.X) > Math.Abs(delta.Y)
                ? (delta.X > 0 ? Distance.Right : Distance.Left)
                : Distance.UP;
        }
        bool follows = (m_Distance == Distance.Left && IsLeftPageShown) || (m_Distance == Distance.Right && !IsLeftPageShown);
        if (follows) StripPos += (int)MathF.Round(delta.X);
    }

    public void OnEndDrag()
    {
        if (IsDragEnd || m_Distance == Distance.Max) return;
        if (m_Distance == Distance.Left && IsLeftPageShown) SlideTo(Content_APos - W, toRightPage: true);
        else if (m_Distance == Distance.Right && !IsLeftPageShown) SlideTo(Content_APos + W, toRightPage: false);
        else
        {
            // A vertical swipe, or a swipe towards the page already shown: back to where the drag began.
            StripPos = Content_APos;
            ResetDrag();
        }
    }

    void SlideTo(int target, bool toRightPage)
    {
        IsDragEnd = true;
        AppLoop.Tweens.Value(StripPos, target, SlideTime, v => StripPos = (int)MathF.Round(v), this, "MainSliderUI")
            .OnComplete(() => SlideEnded(target, toRightPage));
    }

    void SlideEnded(int target, bool toRightPage)
    {
        StripPos = target;
        m_CurrentDistance = toRightPage ? Distance.Left : Distance.Right;
        ShowCurrent(!toRightPage);
        ResetDrag();
        IsDragEnd = false;
        if (toRightPage) LeftFinish?.Invoke(); else RightFinish?.Invoke();
    }

    void ResetDrag()
    {
        StartDrag = false;
        m_Distance = Distance.Max;
    }

    // ---- tabs ----

    /// <summary>The left tab: back to the left page.</summary>
    public void OnLeft()
    {
        if (IsLeftPageShown || IsDragEnd) return;
        Content_APos = StripPos;
        SlideTo(Content_APos + W, toRightPage: false);
    }

    /// <summary>The right tab: on to the right page.</summary>
    public void OnRight()
    {
        if (!IsLeftPageShown || IsDragEnd) return;
        Content_APos = StripPos;
        SlideTo(Content_APos - W, toRightPage: true);
    }

    /// <summary>Shows the left page at once.</summary>
    public void PageTurnLeft()
    {
        // Moving by a page from the left page would push both pages out of view.
        if (!IsLeftPageShown) StripPos += W;
        m_CurrentDistance = Distance.Right;
        ShowCurrent(leftPage: true);
        RightFinish?.Invoke();
    }

    /// <summary>Shows the right page at once.</summary>
    public void PageTurnRight()
    {
        if (IsLeftPageShown) StripPos = Content_APos - W;
        m_CurrentDistance = Distance.Left;
        ShowCurrent(leftPage: false);
        LeftFinish?.Invoke();
    }
}
