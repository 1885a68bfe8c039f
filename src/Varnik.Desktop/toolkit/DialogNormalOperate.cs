/*
 * Slides a one-option sheet in and out and closes it with a result that the close callback can
 * read. Delete and back both go through MoveDown, which hands the closing step to the slide as its
 * callback.
 */
using Myra.Graphics2D.UI;

namespace Varnik.Desktop.Toolkit;

/// <summary>The one-option sheet (delete).</summary>
public class DialogNormalOperate : Dialog, IInitDialog
{
    public enum NormalOperateType { None = 0, Delete = 1 }

    const float HiddenPosition = -400;

    public Widget? Setting;
    public NormalOperateType normalOperateType;
    SheetSlide m_Slide = new(null);

    public bool iIsFinish => m_Slide.IsFinish;
    public float PanelPosition => m_Slide.Position;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnDelete", OnDelete);
    }

    protected override void Awake()
    {
        Setting = Find("Setting");
        m_Slide = new SheetSlide(Setting);
    }

    public void Init() { }

    public void MoveUP() => m_Slide.SlideIn(HiddenPosition);

    public void MoveDown(Action? callback) => m_Slide.SlideOut(HiddenPosition, callback);

    public void OnDelete()
    {
        // Recorded before the slide starts, so the close callback reads Delete; going back without
        // choosing leaves None.
        normalOperateType = NormalOperateType.Delete;
        MoveDown(() => CloseDialog(CloseReason.Okey));
    }

    public override void OnBack() => MoveDown(() => CloseDialog(CloseReason.Cancel));

    public NormalOperateType GetOperateType() => normalOperateType;
}
