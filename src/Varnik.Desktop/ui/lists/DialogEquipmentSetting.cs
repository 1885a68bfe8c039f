using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Lists;

/// <summary>
/// The equipment list's setting menu, a sheet from below: sort, rename the project, add equipment and the fast
/// report. The entries the role may not use are hidden; the fast-report entry always stays.
/// </summary>
public sealed class DialogEquipmentSetting : Dialog
{
    public enum EquipmentSettingType { None = 0, Sort = 1, Rename = 2, AddNewEquitment = 3, FirstReport = 4 }

    public const float StartPos = -600;

    public Widget? Setting, SortObj, RenameObj, AddNewEquitmentObj;
    public EquipmentSettingType equipmentSettingType = EquipmentSettingType.None;
    SheetSlide m_Slide = new(null);

    public bool iIsFinish => m_Slide.IsFinish;

    public float PanelPosition => m_Slide.Position;

    protected override void BindHandlers()
    {
        Bind("OnAddNewEquitment", OnAddNewEquitment);
        Bind("OnBack", OnBack);
        Bind("OnFirstReport", OnFirstReport);
        Bind("OnSort", OnSort);
        // Its id names the entry rather than a handler; bound here all the same, so a fault in it is reported.
        Bind("Rename", Rename);
    }

    protected override void Awake()
    {
        Setting = Find("Setting");
        SortObj = Find("SortObj");
        RenameObj = Find("RenameObj");
        AddNewEquitmentObj = Find("AddNewEquitmentObj");
        m_Slide = new SheetSlide(Setting);
    }

    /// <summary>Hides the entries whose lock flag is set.</summary>
    public void Init(bool lockSort, bool lockRename, bool lockAdd)
    {
        if (SortObj != null) SortObj.Visible = !lockSort;
        if (RenameObj != null) RenameObj.Visible = !lockRename;
        if (AddNewEquitmentObj != null) AddNewEquitmentObj.Visible = !lockAdd;
    }

    public void MoveUP() => m_Slide.SlideIn(StartPos);

    public EquipmentSettingType GetOperateType() => equipmentSettingType;

    public void OnSort() => Choose(EquipmentSettingType.Sort);

    public void Rename() => Choose(EquipmentSettingType.Rename);

    public void OnAddNewEquitment() => Choose(EquipmentSettingType.AddNewEquitment);

    public void OnFirstReport() => Choose(EquipmentSettingType.FirstReport);

    void Choose(EquipmentSettingType type)
    {
        if (m_Slide.IsFinish) return;
        equipmentSettingType = type;
        m_Slide.SlideOut(StartPos, () => CloseDialog(CloseReason.Okey));
    }

    public override void OnBack() => m_Slide.SlideOut(StartPos, () => CloseDialog(CloseReason.Cancel));
}
