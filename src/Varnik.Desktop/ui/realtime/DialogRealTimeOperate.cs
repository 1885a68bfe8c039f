using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Realtime;

/// <summary>The sheet of one alarm: open its equipment (the chart) or its job form.</summary>
public sealed class DialogRealTimeOperate : Dialog
{
    public enum RealTimeOperateType { None = 0, Chart = 1, Job = 2 }

    /// <summary>Where the panel starts and ends, below the window's edge.</summary>
    public const float HiddenPosition = -400;

    public Myra.Graphics2D.UI.Widget? Setting;
    public RealTimeOperateType realTimeOperateType;
    SheetSlide m_Slide = new(null);

    public bool iIsFinish => m_Slide.IsFinish;

    /// <summary>The panel's position now (0 = fully shown).</summary>
    public float PanelPosition => m_Slide.Position;

    protected override void BindHandlers()
    {
        Bind("OnChart", OnChart);
        Bind("OnJob", OnJob);
        Bind("OnBack", OnBack);
    }

    protected override void Awake()
    {
        Setting = Find("Setting");
        m_Slide = new SheetSlide(Setting);
    }

    public void Init() => m_Slide.SlideIn(HiddenPosition);

    public void OnChart() => Choose(RealTimeOperateType.Chart);

    public void OnJob() => Choose(RealTimeOperateType.Job);

    void Choose(RealTimeOperateType type)
    {
        if (iIsFinish) return;
        realTimeOperateType = type;
        m_Slide.SlideOut(HiddenPosition, () => CloseDialog(CloseReason.Okey));
    }

    public override void OnBack() => m_Slide.SlideOut(HiddenPosition, () => CloseDialog(CloseReason.Cancel));
}
