using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>A list dialog that can be told to leave (slide out, then close), calling back once it has gone.</summary>
public interface ILeavingDialog
{
    void FouceLeave(Action? callback);

    /// <summary>
    /// Tells the dialog to leave. A dialog already closed, or one that cannot leave on its own, is closed with
    /// Cancel at once; the callback runs either way.
    /// </summary>
    static void Leave(Dialog? dialog, Action callback)
    {
        if (dialog == null || dialog.IsClosed)
        {
            callback();
            return;
        }
        if (dialog is ILeavingDialog leaving)
        {
            AppLoop.Faults.Guard(dialog.Name + ".FouceLeave", () => leaving.FouceLeave(callback));
            return;
        }
        dialog.CloseDialog(Dialog.CloseReason.Cancel);
        callback();
    }
}
