using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// A dialog its opener starts with <c>Init()</c> after opening it by name, without knowing its class (the
/// live alert list, the folder editor, the logs and jobs).
/// </summary>
public interface IInitDialog
{
    void Init();

    /// <summary>Starts a dialog opened by name; one that cannot be started is logged and stays as it opened.</summary>
    static void InitOpened(Dialog? dialog)
    {
        if (dialog == null) return;
        if (dialog is IInitDialog init) AppLoop.Faults.Guard(dialog.Name + ".Init", init.Init);
        else Log.Warning($"{dialog.Name} has no Init()");
    }
}
