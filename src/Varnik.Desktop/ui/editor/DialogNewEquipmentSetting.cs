using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Editor;

/// <summary>What the editor's action sheet was closed for.</summary>
public enum NewEquipmentOperateType
{
    None = 0,
    Floder = 1,
    Send = 2,
    SendAndContinue = 3,
    Leave = 4,
}

/// <summary>
/// The editor's action sheet, sliding up from below: folders, send, send and start the next one (new equipment
/// only), leave. The editor runs the choice once the sheet has slid away; a second touch changes nothing.
/// </summary>
public sealed class DialogNewEquipmentSetting : Dialog
{
    public const float StartPos = -600;

    public Widget? Setting, sendAndContinue;
    public NewEquipmentOperateType newEquipmentOperateType = NewEquipmentOperateType.None;
    SheetSlide m_Slide = new(null);

    public bool iIsFinish => m_Slide.IsFinish;

    public float PanelPosition => m_Slide.Position;

    protected override void BindHandlers()
    {
        Bind("OnFloder", OnFloder);
        Bind("OnSend", OnSend);
        Bind("OnSendAndContinue", OnSendAndContinue);
        Bind("OnLeave", OnLeave);
        Bind("OnBack", OnBack);
    }

    protected override void Awake()
    {
        Setting = Find("Setting");
        sendAndContinue = Find("OnSendAndContinue");
        m_Slide = new SheetSlide(Setting);
    }

    public void Init(bool iOpenSendAndContinue)
    {
        if (sendAndContinue != null) sendAndContinue.Visible = iOpenSendAndContinue;
    }

    public void MoveUP() => m_Slide.SlideIn(StartPos);

    public void MoveDown(Action? iCallBack) => m_Slide.SlideOut(StartPos, iCallBack);

    public NewEquipmentOperateType GetOperateType() => newEquipmentOperateType;

    public void OnFloder() => Choose(NewEquipmentOperateType.Floder);

    public void OnSend() => Choose(NewEquipmentOperateType.Send);

    public void OnSendAndContinue() => Choose(NewEquipmentOperateType.SendAndContinue);

    public void OnLeave() => Choose(NewEquipmentOperateType.Leave);

    void Choose(NewEquipmentOperateType type)
    {
        if (m_Slide.IsFinish) return;
        newEquipmentOperateType = type;
        MoveDown(() => CloseDialog(CloseReason.Okey));
    }

    public override void OnBack() => MoveDown(() => CloseDialog(CloseReason.Cancel));
}
