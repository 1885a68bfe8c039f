/*
 * Offers the ways to create equipment on a sheet that Init slides in and that slides out again on
 * a choice or on OnBack. Awake has to run before Init, because it replaces the slide built on null
 * with one for the real Setting widget. A choice is left in createEquipmentType and closes with
 * Okey, while OnBack closes with Cancel.
 */
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Lists;

/// <summary>How a new equipment is to be made: by hand, from one of the service's templates or from an online spreadsheet. A sheet from below.</summary>
public sealed class DialogSelectAddEquipment : Dialog, IInitDialog
{
    public enum CreateEquipmentType { Template = 0, New = 1, Google = 2, Desk = 3 }

    public const float StartPos = -400;

    public Widget? Setting;
    /// <summary>
    /// Starts as Template, so the value alone does not show that anything was chosen; only a close
    /// with Okey does.
    /// </summary>
    public CreateEquipmentType createEquipmentType = CreateEquipmentType.Template;
    SheetSlide m_Slide = new(null);

    public bool iIsFinish => m_Slide.IsFinish;

    protected override void BindHandlers()
    {
        Bind("OnAddByGoogle", OnAddByGoogle);
        Bind("OnAddByNew", OnAddByNew);
        Bind("OnAddByTemplate", OnAddByTemplate);
        Bind("OnBack", OnBack);
    }

    protected override void Awake()
    {
        Setting = Find("Setting");
        m_Slide = new SheetSlide(Setting);
    }

    public void Init() => m_Slide.SlideIn(StartPos);

    public void OnAddByNew() => Choose(CreateEquipmentType.New);

    public void OnAddByGoogle() => Choose(CreateEquipmentType.Google);

    public void OnAddByTemplate() => Choose(CreateEquipmentType.Template);

    void Choose(CreateEquipmentType type)
    {
        if (m_Slide.IsFinish) return;
        // Stored before the slide starts, so the choice is already in place when the callback
        // closes the dialog.
        createEquipmentType = type;
        m_Slide.SlideOut(StartPos, () => CloseDialog(CloseReason.Okey));
    }

    public override void OnBack() => m_Slide.SlideOut(StartPos, () => CloseDialog(CloseReason.Cancel));
}
