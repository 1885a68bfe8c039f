using System.Reflection;
using Varnik.Client.Core;

namespace Varnik.Desktop.Toolkit;

/// <summary>
/// Calls an operation of a dialog opened by name whose class another part of the app provides (the equipment
/// list, the password change): the caller knows the operation's name and arguments, not the class.
/// </summary>
public static class DialogCalls
{
    /// <summary>Calls the dialog's <c>Init</c> with these arguments; false when it has none that takes them.</summary>
    public static bool Init(Dialog? dialog, params object?[] args) => Call(dialog, "Init", args);

    /// <summary>
    /// Asks a list dialog to leave (its <c>FouceLeave(callback)</c>). A dialog without that operation is
    /// closed with Cancel at once, and the callback still runs.
    /// </summary>
    public static void FouceLeave(Dialog? dialog, Action callback)
    {
        if (dialog == null || dialog.IsClosed)
        {
            callback();
            return;
        }
        if (Call(dialog, "FouceLeave", callback)) return;
        dialog.CloseDialog(Dialog.CloseReason.Cancel);
        callback();
    }

    public static bool Call(Dialog? dialog, string operation, params object?[] args)
    {
        if (dialog == null) return false;
        var types = args.Select(a => a?.GetType() ?? typeof(object)).ToArray();
        var method = dialog.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == operation && Fits(m.GetParameters(), types));
        if (method == null)
        {
            Log.Warning($"{dialog.Name} has no {operation}({string.Join(", ", types.Select(t => t.Name))})");
            return false;
        }
        AppLoop.Faults.Guard($"{dialog.Name}.{operation}", () => method.Invoke(dialog, args));
        return true;
    }

    static bool Fits(ParameterInfo[] parameters, Type[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            if (!parameters[i].ParameterType.IsAssignableFrom(args[i])) return false;
        }
        return true;
    }
}
