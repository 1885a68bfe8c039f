using System.ComponentModel;
using System.Xml.Serialization;
using FontStashSharp;
using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Widgets;

/// <summary>
/// A one-line text in a fixed area for names that may be wider than their row. A text that fits shows as it
/// is; a wider one either scrolls as an endless marquee (the text and a copy following each other) or is cut
/// to what fits with "..." appended. The area clips, so the text never draws outside it. Rows of recycling
/// lists restart it with new texts; its animations are named "TextPro_" + <see cref="TweenID"/> and
/// "TextPro_Copy_" + <see cref="TweenID"/> so that they can be found and stopped by name. A row rebound to
/// another item (a new text, a new name, or both, in any order) starts over from the left-aligned pause with
/// none of the previous text's motion left; a hidden row (itself or a parent) rests until shown again.
/// In markup: &lt;TextPro Text="..." TextStyleName="small" showTextType="Reduce" /&gt;.
/// </summary>
public class TextPro : Panel, IFrameWidget
{
    /// <summary>How a text wider than its area shows: cut by the character-width budget, scrolled, or cut to the
    /// pixel with "…" (the desktop's way, where a scrolling text is hard to read and to point at).</summary>
    public enum ShowTextType { Reduce = 0, Marquee = 1, Ellipsis = 2 }

    public const string TweenPrefix = "TextPro_";
    public const string CopyTweenPrefix = "TextPro_Copy_";

    /// <summary>How far a marquee moves between two drawn frames, in window pixels: a smooth step at a fraction of 60 frames a second.</summary>
    public const float StepPixels = 3;

    /// <summary>The pause before the first scroll, in seconds.</summary>
    public readonly float startTime = MarqueePlan.StartTime;

    public readonly Label ScrollingMsg;
    MarqueeLabel? m_Copy;
    // This instance's own legs, stopped by reference: in a recycling list two rows can briefly carry the same
    // name while they swap items, and stopping one by name would freeze the other's marquee mid-way.
    Tween? m_TextTween, m_CopyTween;

    string m_Text = "";
    string m_TweenID = "";
    bool m_MeasurePending;
    bool m_Placed;
    bool m_Shown = true;

    public bool isRun { get; private set; }
    public bool isFirstRun { get; private set; } = true;
    /// <summary>The text is moving, the copy is moving.</summary>
    public readonly bool[] scrollingList = new bool[2];
    public float totalWidth { get; private set; }
    public float txtWidth { get; private set; }

    public TextPro()
    {
        ClipToBounds = true;
        ScrollingMsg = new MarqueeLabel
        {
            Id = "ScrollingMsg",
            Wrap = false,
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Center,
        };
        Widgets.Add(ScrollingMsg);
        PlacedChanged += (_, _) =>
        {
            if (IsPlaced == m_Placed) return;
            m_Placed = IsPlaced;
            if (m_Placed)
            {
                FrameWidgets.Add(this);
                StartRun(m_Text, false);
            }
            else
            {
                FrameWidgets.Remove(this);
                StopRun();
                NameTooltip.Hide(this);
            }
        };
    }

    [Category("Behavior")]
    public ShowTextType showTextType { get; set; } = ShowTextType.Marquee;

    /// <summary>
    /// Whether a marquee name scrolls all the time (the phone's way), or rests with an ellipsis and its whole text
    /// as the tooltip, scrolling only while the pointer is over it or the keys are on its row (a desktop's way). The composition root sets it
    /// from the user's setting; without it names always scroll.
    /// </summary>
    public static Func<bool> ScrollAlways { get; set; } = () => true;

    bool m_Always = true, m_Hover;
    double m_HoverSince;

    /// <summary>How long the pointer rests on a name that does not show whole before its whole text shows under it.</summary>
    public const float TooltipDelay = 0.5f;

    /// <summary>True while a marquee name rests, cut with an ellipsis (it scrolls while the pointer is over it).</summary>
    [Browsable(false), XmlIgnore]
    public bool IsResting { get; private set; }

    /// <summary>Scroll speed in layout units per second.</summary>
    [Category("Behavior")]
    public float Speed { get; set; } = 100;

    /// <summary>The animation name suffix; changing it while a marquee runs restarts the motion under the new name.</summary>
    [Category("Behavior")]
    public string TweenID
    {
        get => m_TweenID;
        set => SetTweenID(value);
    }

    /// <summary>The full text (a cut text shows less of it).</summary>
    [Category("Appearance")]
    public string Text
    {
        get => m_Text;
        set => StartRun(value, true);
    }

    /// <summary>The label style of the text ("default", "small", "title"...).</summary>
    [Category("Appearance")]
    public string? TextStyleName
    {
        get => ScrollingMsg.StyleName;
        set
        {
            // Setting StyleName alone only records the name; SetStyle applies it.
            ScrollingMsg.SetStyle(value ?? "default");
            if (m_Copy != null) m_Copy.SetStyle(value ?? "default");
            m_MeasurePending = true;
        }
    }

    [Browsable(false), XmlIgnore]
    public Microsoft.Xna.Framework.Color TextColor
    {
        get => ScrollingMsg.TextColor;
        set
        {
            ScrollingMsg.TextColor = value;
            if (m_Copy != null) m_Copy.TextColor = value;
        }
    }

    /// <summary>What the text element shows now: the text, or its cut form.</summary>
    [Browsable(false), XmlIgnore]
    public string ShownText => ScrollingMsg.Text ?? "";

    /// <summary>The copy element ("Copy Name"), made once the first time a marquee needs it.</summary>
    [Browsable(false), XmlIgnore]
    public Label? CopyElement => m_Copy;

    public void SetTweenID(string id)
    {
        id ??= "";
        if (id == m_TweenID) return;
        // A running marquee keeps its motion under the new name.
        bool wasRunning = isRun;
        if (wasRunning) StopRun();
        m_TweenID = id;
        if (wasRunning) m_MeasurePending = true;
    }

    /// <summary>
    /// Shows <paramref name="text"/>. A marquee that is running keeps its old text unless
    /// <paramref name="isFourceStop"/> is true, which stops it first.
    /// </summary>
    public void StartRun(string? text, bool isFourceStop)
    {
        if (isRun)
        {
            if (!isFourceStop) return;
            StopRun();
        }
        m_Text = text ?? "";
        isFirstRun = true;
        ScrollingMsg.Wrap = false;
        ScrollingMsg.Text = m_Text;
        if (txtWidth > 0) ScrollingMsg.Width = (int)MathF.Ceiling(txtWidth);
        if (m_Copy != null) m_Copy.Text = m_Text;
        // Measured one frame later, once the area has its size.
        m_MeasurePending = true;
        Main.RequestRedraw();
    }

    public void StopRun()
    {
        isRun = false;
        SetAllScrolling(false);
        CancelLegs();
        var plan = Plan;
        PlaceText(plan.TextParkPos);
        if (m_Copy != null) PlaceCopy(plan.CopyParkPos);
    }

    public bool isScrolling() => scrollingList[0] || scrollingList[1];

    public void SetAllScrolling(bool flag) => scrollingList[0] = scrollingList[1] = flag;

    public void SetOneScrolling(int index, bool flag)
    {
        if (index is < 0 or > 1)
        {
            Log.Error("Scrolling index is out od range");
            return;
        }
        scrollingList[index] = flag;
    }

    MarqueePlan Plan => new(totalWidth, txtWidth, Speed);

    /// <summary>The font size of the text, in layout units.</summary>
    public float FontSize => ScrollingMsg.Font is DynamicSpriteFont d ? d.FontSize : ScrollingMsg.Font?.LineHeight ?? 0;

    /// <summary>The natural width of a text in this widget's font.</summary>
    public float MeasureWidth(string text) =>
        ScrollingMsg.Font == null || text.Length == 0 ? 0 : ScrollingMsg.Font.MeasureString(text).X;

    void IFrameWidget.FrameUpdate(float dt)
    {
        // Hidden (itself or a parent): the marquee rests, and starts afresh when shown again.
        bool shown = Toolkit.Widgets.IsShown(this);
        if (shown != m_Shown)
        {
            m_Shown = shown;
            if (!shown) StopRun();
            else StartRun(m_Text, false);
        }
        if (!shown) return;
        // The atlas may have started afresh since: a running text is drawn from it at every step.
        if (isRun) EnsurePicture();
        // A resting name scrolls while the pointer is over it, and rests again when the pointer leaves.
        // The pointer over the name, or the keys on its row: the whole name shows.
        bool always = ScrollAlways(), hover = !always && (IsMouseInside || ScrollList.InHighlightedRow(this));
        if (always != m_Always || hover != m_Hover)
        {
            m_Always = always;
            m_Hover = hover;
            m_HoverSince = Time.TimeSinceStart;
            if (showTextType == ShowTextType.Marquee && TextWidth.IsTooWide(txtWidth, totalWidth)) m_MeasurePending = true;
            if (!hover) NameTooltip.Hide(this);
        }
        if (hover && Tooltip != null && NameTooltip.Owner != this && Time.TimeSinceStart - m_HoverSince >= TooltipDelay) NameTooltip.Show(this, Tooltip);
        float width = ActualBounds.Width;
        if (m_MeasurePending)
        {
            m_MeasurePending = false;
            Measure(width);
        }
        else if (width != totalWidth)
        {
            // The area was resized: measure again and bring the copy back to its start.
            Measure(width);
            if (m_Copy != null && !scrollingList[1]) PlaceCopy(Plan.CopyParkPos);
        }
    }

    void Measure(float width)
    {
        if (isRun) StopRun();
        ScrollingMsg.Text = m_Text;
        totalWidth = width;
        txtWidth = MeasureWidth(m_Text);
        ScrollingMsg.Width = (int)MathF.Ceiling(txtWidth) + 1;
        PlaceText(Plan.TextParkPos);
        ScrollingMsg.Visible = true;

        bool tooWide = TextWidth.IsTooWide(txtWidth, totalWidth);
        IsResting = tooWide && showTextType == ShowTextType.Marquee && !m_Always && !m_Hover;
        // A name that does not show whole has its whole text as the tooltip.
        string? tip = tooWide ? m_Text : null;
        if (Tooltip != tip) Tooltip = ScrollingMsg.Tooltip = tip;
        if (tooWide)
        {
            if (IsResting)
            {
                ScrollingMsg.Text = EllipsisFit.Fit(ScrollingMsg.Font, m_Text, totalWidth);
                ScrollingMsg.Width = (int)MathF.Ceiling(MeasureWidth(ScrollingMsg.Text)) + 1;
                if (m_Copy != null) m_Copy.Visible = false;
            }
            else if (showTextType == ShowTextType.Marquee)
            {
                EnsureCopy();
                PlaceCopy(Plan.CopyParkPos);
                ExcuteMarquee();
            }
            else
            {
                ScrollingMsg.Text = showTextType == ShowTextType.Ellipsis
                    ? Toolkit.EllipsisFit.Fit(m_Text, totalWidth, MeasureWidth)
                    : TextWidth.ReduceText(m_Text, totalWidth, FontSize);
                ScrollingMsg.Width = (int)MathF.Ceiling(MeasureWidth(ScrollingMsg.Text)) + 1;
                if (m_Copy != null) m_Copy.Visible = false;
            }
        }
        else
        {
            if (m_Copy != null) m_Copy.Visible = false;
            if (showTextType == ShowTextType.Marquee) StopRun();
        }
        Main.RequestRedraw();
    }

    void EnsureCopy()
    {
        if (m_Copy == null)
        {
            m_Copy = new MarqueeLabel
            {
                Id = "Copy Name",
                Wrap = false,
                HorizontalAlignment = HorizontalAlignment.Left,
                VerticalAlignment = VerticalAlignment.Center,
            };
            m_Copy.SetStyle(ScrollingMsg.StyleName ?? "default");
            m_Copy.TextColor = ScrollingMsg.TextColor;
            Widgets.Add(m_Copy);
        }
        m_Copy.Text = m_Text;
        m_Copy.Width = ScrollingMsg.Width;
        m_Copy.Visible = true;
    }

    void ExcuteMarquee()
    {
        if (!m_Placed) return;
        isRun = true;
        EnsurePicture();
        var plan = Plan;
        if (!scrollingList[0])
        {
            var leg = plan.TextLeg(isFirstRun);
            SetOneScrolling(0, true);
            // A leg the flags forgot (SetAllScrolling from outside) must not keep moving beside the new one.
            m_TextTween?.Cancel();
            var tween = AppLoop.Tweens.Value(leg.startPos, leg.targetPos, leg.duration, PlaceText, this, TweenPrefix + m_TweenID);
            m_TextTween = tween;
            tween.SetDelay(leg.delayTime).SetRedrawsOwnArea().OnComplete(() => LegFinished(0, tween));
        }
        if (!scrollingList[1] && m_Copy != null)
        {
            var leg = plan.CopyLeg(isFirstRun);
            SetOneScrolling(1, true);
            m_CopyTween?.Cancel();
            var tween = AppLoop.Tweens.Value(leg.startPos, leg.targetPos, leg.duration, PlaceCopy, this, CopyTweenPrefix + m_TweenID);
            m_CopyTween = tween;
            tween.SetDelay(leg.delayTime).SetRedrawsOwnArea().OnComplete(() => LegFinished(1, tween));
        }
    }

    /// <summary>Puts the moving text into the shared atlas (between frames), where every frame draws it from.</summary>
    void EnsurePicture()
    {
        float scale = Desktop?.Scale.X ?? 0;
        if (scale > 0) MarqueeLabel.Atlas?.Ensure(m_Text, ScrollingMsg.Font, scale);
    }

    /// <summary>
    /// Where the text may show in window pixels, as the last pass that drew this whole area clipped it; empty
    /// after <see cref="ForgetDrawnClip"/> until a pass draws it (a pass skips what its clipping parents cut away).
    /// </summary>
    [Browsable(false), XmlIgnore]
    public Microsoft.Xna.Framework.Rectangle DrawnClip { get; private set; }

    public void ForgetDrawnClip() => DrawnClip = Microsoft.Xna.Framework.Rectangle.Empty;

    /// <summary>The texts that move in this area (the copy once it exists).</summary>
    [Browsable(false), XmlIgnore]
    public IEnumerable<MarqueeLabel> MovingTexts
    {
        get
        {
            yield return (MarqueeLabel)ScrollingMsg;
            if (m_Copy != null) yield return m_Copy;
        }
    }

    public override void InternalRender(Myra.Graphics2D.RenderContext context)
    {
        DrawnClip = context.Scissor;
        base.InternalRender(context);
    }

    void CancelLegs()
    {
        m_TextTween?.Cancel();
        m_CopyTween?.Cancel();
        m_TextTween = m_CopyTween = null;
    }

    void LegFinished(int index, Tween tween)
    {
        // Only the current leg of this text may carry the marquee on.
        if (tween != (index == 0 ? m_TextTween : m_CopyTween)) return;
        SetOneScrolling(index, false);
        isFirstRun = false;
        if (isRun) ExcuteMarquee();
    }

    // Positions count from the area's centre, as the marquee's plan does; Myra places from the left edge.
    void PlaceText(float pos) => Place(ScrollingMsg, pos);

    void PlaceCopy(float pos)
    {
        if (m_Copy != null) Place(m_Copy, pos);
    }

    void Place(Widget w, float pos)
    {
        if (isRun) Main.RequestFrameRate(FrameRate);
        // Whole window pixels: a text placed between two pixels may be rounded either way by the two drawing
        // paths (a whole frame, or this area alone), and the picture must not depend on which one drew it.
        float unitsPerPixel = 1 / (Desktop?.Scale.X is > 0 and var scale ? scale : 1);
        int left = (int)MathF.Round(MathF.Round((pos + totalWidth / 2) / unitsPerPixel) * unitsPerPixel);
        // An element of a running marquee waiting at the right edge stays hidden: the area's width can change
        // before the next measure, and it must not peek in meanwhile. A copy is only ever seen while it travels.
        bool visible = pos < totalWidth / 2 || (w == ScrollingMsg && !isRun);
        if (w.Left == left && w.Visible == visible) return;
        w.Left = left;
        w.Visible = visible;
        // The texts move inside this area, which clips them: only the area changes on screen.
        Main.RequestRedraw(this);
    }

    /// <summary>The frames a second the moving text needs to step <see cref="StepPixels"/> at a time.</summary>
    float FrameRate => StepsPerSecond ?? Speed * (Desktop?.Scale.X ?? 1) / StepPixels;

    /// <summary>A developer option: every marquee steps this many times a second (benchmarks measure a fast list).</summary>
    public static float? StepsPerSecond { get; set; }
}
