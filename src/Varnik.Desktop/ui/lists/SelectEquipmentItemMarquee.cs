using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Lists;

/// <summary>
/// A name in a fixed area: shown as it is when it fits, otherwise scrolled as an endless marquee of two copies
/// (first shown left-aligned for three seconds). Rows of recycled lists restart it with each new text.
/// </summary>
public sealed class SelectEquipmentItemMarquee : Panel, IFrameWidget
{
    public const float Speed = 100;

    readonly Label m_Text;
    readonly Label m_Copy;
    string m_Value = "";
    float m_TotalWidth = -1;
    float m_TxtWidth;
    bool m_NeedsMeasure;
    bool m_IsFirstRun;
    Leg m_TextLeg, m_CopyLeg;

    /// <summary>Names the instance's motion (for the log and for finding it in tests).</summary>
    public string TweenID { get; set; } = "";

    public bool isRun { get; private set; }

    public string Text => m_Value;

    struct Leg
    {
        public MarqueeLeg Plan;
        public float Elapsed;
        public bool Moving;
        public float Position => Plan.startPos + (Plan.targetPos - Plan.startPos) * Math.Clamp((Elapsed - Plan.delayTime) / Math.Max(0.0001f, Plan.duration), 0, 1);
        public bool Finished => Elapsed >= Plan.delayTime + Plan.duration;
    }

    public SelectEquipmentItemMarquee(string styleName = "default")
    {
        ClipToBounds = true;
        m_Text = MakeLabel(styleName);
        m_Copy = MakeLabel(styleName);
        m_Copy.Id = "Copy Name";
        m_Copy.Visible = false;
        Widgets.Add(m_Text);
        Widgets.Add(m_Copy);
        PlacedChanged += (_, _) =>
        {
            if (IsPlaced) FrameWidgets.Add(this); else FrameWidgets.Remove(this);
        };
    }

    static Label MakeLabel(string styleName) => new()
    {
        StyleName = styleName,
        Wrap = false,
        HorizontalAlignment = HorizontalAlignment.Left,
        VerticalAlignment = VerticalAlignment.Center,
    };

    public Label TextLabel => m_Text;

    /// <summary>Shows <paramref name="text"/>; a running marquee keeps its old text unless <paramref name="isFourceStop"/>.</summary>
    public void StartRun(string? text, bool isFourceStop)
    {
        if (isRun && !isFourceStop) return;
        if (isRun) StopRun();
        m_Value = text ?? "";
        m_Text.Text = m_Value;
        m_Copy.Text = m_Value;
        m_TxtWidth = m_Text.Font != null ? m_Text.Font.MeasureString(m_Value).X : 0;
        m_Text.Width = (int)MathF.Ceiling(m_TxtWidth) + 2;
        m_Copy.Width = m_Text.Width;
        m_IsFirstRun = true;
        m_NeedsMeasure = true;
        Main.RequestRedraw();
    }

    public void StopRun()
    {
        isRun = false;
        m_TextLeg.Moving = m_CopyLeg.Moving = false;
        var plan = new MarqueePlan(Math.Max(0, m_TotalWidth), m_TxtWidth, Speed);
        Place(m_Text, plan.TextParkPos);
        Place(m_Copy, plan.CopyParkPos);
        m_Copy.Visible = false;
    }

    public bool isScrolling() => m_TextLeg.Moving || m_CopyLeg.Moving;

    void Place(Label label, float position) => label.Left = (int)MathF.Round(position + Math.Max(0, m_TotalWidth) / 2);

    public void FrameUpdate(float dt)
    {
        float width = ActualBounds.Width;
        if (width != m_TotalWidth || m_NeedsMeasure) Measure(width);
        if (!isRun) return;
        Advance(ref m_TextLeg, m_Text, dt);
        Advance(ref m_CopyLeg, m_Copy, dt);
        if (!m_TextLeg.Moving || !m_CopyLeg.Moving)
        {
            m_IsFirstRun = false;
            ExcuteMarquee();
        }
    }

    void Advance(ref Leg leg, Label label, float dt)
    {
        if (!leg.Moving) return;
        bool wasWaiting = leg.Elapsed < leg.Plan.delayTime;
        leg.Elapsed += dt;
        if (!wasWaiting || leg.Elapsed >= leg.Plan.delayTime)
        {
            Place(label, leg.Position);
            Main.RequestRedraw();
        }
        if (leg.Finished) leg.Moving = false;
        // The copy shows only while it travels; parked beside the area it must not peek in at the edge.
        if (label == m_Copy) m_Copy.Visible = leg.Moving && leg.Elapsed >= leg.Plan.delayTime;
    }

    void Measure(float width)
    {
        m_NeedsMeasure = false;
        m_TotalWidth = width;
        var plan = new MarqueePlan(Math.Max(0, width), m_TxtWidth, Speed);
        Place(m_Text, plan.TextParkPos);
        if (TextWidth.IsTooWide(m_TxtWidth, width))
        {
            m_Copy.Visible = false;
            Place(m_Copy, plan.CopyParkPos);
            isRun = false;
            m_TextLeg.Moving = m_CopyLeg.Moving = false;
            ExcuteMarquee();
        }
        else StopRun();
    }

    /// <summary>Starts whichever of the text and the copy is not moving.</summary>
    void ExcuteMarquee()
    {
        isRun = true;
        var plan = new MarqueePlan(m_TotalWidth, m_TxtWidth, Speed);
        if (!m_TextLeg.Moving) m_TextLeg = new Leg { Plan = plan.TextLeg(m_IsFirstRun), Moving = true };
        if (!m_CopyLeg.Moving) m_CopyLeg = new Leg { Plan = plan.CopyLeg(m_IsFirstRun), Moving = true };
    }
}
