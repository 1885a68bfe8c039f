using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Equipment;

/// <summary>
/// The dashboard's operation menu, a sheet from below: job order, PDF report, edit, copy and delete. Edit and copy
/// are hidden when the role on this equipment may not edit it, delete when it may not delete it; the job and report
/// entries are always there. The chosen entry closes the sheet with its type once the closing slide has ended.
/// </summary>
public sealed class DialogEquipmentOperate : Dialog, IEquipmentOperateMenu
{
    public const float StartPos = -600;

    public Widget? Setting, editObj, copyObj, deleteObj;
    public EquipmentOperateType equipmentOperateType = EquipmentOperateType.None;
    SheetSlide m_Slide = new(null);

    /// <summary>The closing slide has started: further taps and back presses do nothing.</summary>
    public bool iIsFinish => m_Slide.IsFinish;

    public float PanelPosition => m_Slide.Position;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnCopy", OnCopy);
        Bind("OnDelete", OnDelete);
        Bind("OnEdit", OnEdit);
        Bind("OnJob", OnJob);
        Bind("OnPDF", OnPDF);
    }

    protected override void Awake()
    {
        Setting = Find("Setting");
        editObj = Find("editObj");
        copyObj = Find("copyObj");
        deleteObj = Find("deleteObj");
        m_Slide = new SheetSlide(Setting);
    }

    /// <summary>Hides what the role on the shown equipment (its display record) may not do.</summary>
    public void Init()
    {
        string role = Services.Store.GetEquipmentDisplayData()?.permission ?? "";
        bool lockEdit = Services.Permissions.IsLockPermission(ControlPermission.Detail_EditEquipment, role);
        bool lockDelete = Services.Permissions.IsLockPermission(ControlPermission.Detail_DeleteEquipment, role);
        if (editObj != null) editObj.Visible = !lockEdit;
        if (copyObj != null) copyObj.Visible = !lockEdit;
        if (deleteObj != null) deleteObj.Visible = !lockDelete;
        Main.RequestRedraw();
    }

    public void MoveUP() => m_Slide.SlideIn(StartPos);

    public EquipmentOperateType GetOperateType() => equipmentOperateType;

    public void OnJob() => Choose(EquipmentOperateType.Job);
    public void OnPDF() => Choose(EquipmentOperateType.Pdf);
    public void OnEdit() => Choose(EquipmentOperateType.Edit);
    public void OnCopy() => Choose(EquipmentOperateType.Copy);
    public void OnDelete() => Choose(EquipmentOperateType.Delete);

    void Choose(EquipmentOperateType type)
    {
        if (m_Slide.IsFinish) return;
        equipmentOperateType = type;
        m_Slide.SlideOut(StartPos, () => CloseDialog(CloseReason.Okey));
    }

    public override void OnBack() => m_Slide.SlideOut(StartPos, () => CloseDialog(CloseReason.Cancel));
}
