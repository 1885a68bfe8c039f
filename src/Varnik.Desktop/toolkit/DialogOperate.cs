/*
 * Slides an option sheet by a distance that depends on its row count, then closes it with Okey or
 * Cancel through the callback given to the slide.
 */
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>Base of the option sheets that slide up from the bottom with one row per option.</summary>
public class DialogOperate : Dialog
{
    public enum OperateType { Edit = 0, Delete = 1, Rename = 2, FirstReportDisappear = 3, FirstReportDefault = 4 }

    public Widget? setting;
    public int startPos;
    public bool iIsFinish => m_Slide.IsFinish;
    public OperateType operateType;
    SheetSlide m_Slide = new(null);

    protected override void Awake()
    {
        setting = Find("setting") ?? Find("Setting");
        m_Slide = new SheetSlide(setting);
    }

    /// <summary>The sheet's panel position now (0 = fully shown).</summary>
    public float PanelPosition => m_Slide.Position;

    public void MoveUP(int itemCount)
    {
        // One row gives -310, three give -530; MoveDown reuses the value, so MoveUP has to run
        // first.
        startPos = -110 * itemCount - 200;
        m_Slide.SlideIn(startPos);
    }

    public void MoveDown(Action? callback) => m_Slide.SlideOut(startPos, callback);

    public void SetOperateType(OperateType type) => operateType = type;

    public OperateType GetOperateType() => operateType;

    /// <summary>
    /// Picks no option itself: without an earlier SetOperateType, the close callback reads Edit,
    /// the zero value.
    /// </summary>
    public void Confirm() => MoveDown(() => CloseDialog(CloseReason.Okey));

    public override void OnBack() => MoveDown(() => CloseDialog(CloseReason.Cancel));
}
