using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;

using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Lists;

/// <summary>The one-line name dialog (a project, a folder): confirming needs a name.</summary>
public sealed class DialogRename : Dialog
{
    public TextBox? newName;

    protected override void BindHandlers()
    {
        Bind("OnBack", OnBack);
        Bind("OnComfirm", OnComfirm);
    }

    protected override void Awake() => newName = Find<TextBox>("newName");

    /// <summary>Starts with the current name filled in, so a small change stays small.</summary>
    public void Init(string? currentName)
    {
        if (newName == null) return;
        newName.Text = currentName ?? "";
        newName.SetKeyboardFocus();
    }

    public string GetNewName() => (newName?.Text ?? "").Trim();

    public void OnComfirm()
    {
        if (string.IsNullOrEmpty(GetNewName()))
        {
            m_UIManager.ShowMessage(TextLookup.Get("DialogRename_Error_Meg"));
            return;
        }
        CloseDialog(CloseReason.Okey);
    }

    public override void OnBack() => CloseDialog(CloseReason.Cancel);
}
