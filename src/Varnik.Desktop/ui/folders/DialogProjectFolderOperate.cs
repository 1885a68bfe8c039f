/*
 * Offers the actions for one folder: every choice goes through Choose, which records its type and
 * confirms, and the folder dialog reads the type in its close callback. Init runs after opening
 * and fits the menu to the kind of folder.
 */
using Myra.Graphics2D.UI;
using Varnik.Desktop.Toolkit;

namespace Varnik.Desktop.UI.Folders;

/// <summary>A folder's menu sheet: edit, rename, delete; the default folder can only be edited.</summary>
public sealed class DialogProjectFolderOperate : DialogOperate
{
    public Widget? renameOperate;
    public Widget? deleteOperate;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnEdit", OnEdit);
        Bind("OnRename", OnRename);
        Bind("OnDelete", OnDelete);
    }

    protected override void Awake()
    {
        base.Awake();
        renameOperate = Find("OnRename");
        deleteOperate = Find("OnDelete");
    }

    public void Init(bool isDefaultFolder)
    {
        if (renameOperate != null) renameOperate.Visible = !isDefaultFolder;
        if (deleteOperate != null) deleteOperate.Visible = !isDefaultFolder;
        // The number matches the choices left visible: 1 for the default folder, otherwise 3.
        MoveUP(isDefaultFolder ? 1 : 3);
    }

    public void OnEdit() => Choose(OperateType.Edit);

    public void OnRename() => Choose(OperateType.Rename);

    public void OnDelete() => Choose(OperateType.Delete);

    void Choose(OperateType type)
    {
        if (iIsFinish) return;
        // Set before confirming, so the type is in place when the close callback asks for it.
        SetOperateType(type);
        Confirm();
    }
}
