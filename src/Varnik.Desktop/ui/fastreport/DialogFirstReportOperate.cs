using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.FastReport;

/// <summary>The fast report's sheet of two options: hide it, or go back to the default sensors; for one equipment or for the whole list.</summary>
public sealed class DialogFirstReportOperate : DialogOperate
{
    public Label? disappearText;
    public Label? defaultText;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnFirstReportDisappear", OnFirstReportDisappear);
        Bind("OnFirstReportDefault", OnFirstReportDefault);
    }

    protected override void Awake()
    {
        base.Awake();
        disappearText = Find<Label>("disappearText");
        defaultText = Find<Label>("defaultText");
    }

    /// <param name="isAllSetting">The options act on every equipment of the list.</param>
    public void Init(bool isAllSetting)
    {
        string all = isAllSetting ? "All" : "";
        if (disappearText != null) disappearText.Text = TextLookup.Get("DialogFirstReportOperate_Btn_Close" + all);
        if (defaultText != null) defaultText.Text = TextLookup.Get("DialogFirstReportOperate_Btn_Reset" + all);
        MoveUP(2);
    }

    public void OnFirstReportDisappear() => Choose(OperateType.FirstReportDisappear);

    public void OnFirstReportDefault() => Choose(OperateType.FirstReportDefault);

    void Choose(OperateType type)
    {
        if (iIsFinish) return;
        SetOperateType(type);
        Confirm();
    }
}
