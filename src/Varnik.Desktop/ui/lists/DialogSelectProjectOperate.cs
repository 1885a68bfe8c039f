using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Lists;

/// <summary>The project list's menu sheet; its one entry leads to the folder editor.</summary>
public class DialogSelectProjectOperate : DialogOperate
{
    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnEditFolder", OnEditFolder);
    }

    /// <summary>The number of entries, for the sheet's slide.</summary>
    public const int ItemCount = 1;

    public void OnEditFolder()
    {
        if (iIsFinish) return;
        SetOperateType(OperateType.Edit);
        Confirm();
    }
}
