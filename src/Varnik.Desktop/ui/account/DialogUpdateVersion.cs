using Myra.Graphics2D.UI;
using Varnik.Client.Core;
using Varnik.Desktop.Toolkit;
using Dialog = Varnik.Desktop.Toolkit.Dialog;

namespace Varnik.Desktop.UI.Account;

/// <summary>The forced-update notice: its button, and back, lead to the store page (the login screen then quits).</summary>
public sealed class DialogUpdateVersion : Dialog
{
    public Label? MessageText;

    protected override void BindHandlers()
    {
        Bind("OnUpdate", OnUpdate);
    }

    protected override void Awake()
    {
        MessageText = Find<Label>("MessageText");
    }

    public void SetVersionMessage(string version)
    {
        if (MessageText != null) MessageText.Text = TextLookup.Get("LoginError_VerifyFailed", version).Replace("\\n", "\n");
    }

    public void OnUpdate() => CloseDialog(CloseReason.Okey);

    /// <summary>A forced update has one way on: back leads to the store page as the button does.</summary>
    public override void OnBack() => OnUpdate();
}
