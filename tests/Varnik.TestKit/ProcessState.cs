using System.Globalization;
using Varnik.Client.Api;
using Varnik.Client.Core;
using Varnik.Client.Data;
using Varnik.Client.Localization;
using Varnik.Client.Realtime;

namespace Varnik.TestKit;

/// <summary>
/// The client library's process-wide state, put back as a fresh process has it: the single-instance managers
/// forgotten (every one of them, found by their base class, so a new manager needs no line here), a new frame
/// loop on this thread, the local data layer over an empty memory store, and the defaults of the language and
/// number hooks. A fixture calls it once before it builds its own set and once when it is done. A new static
/// that is not a single-instance manager belongs in this list. The text lookup's table belongs to
/// <see cref="FakeTexts"/>, which puts it in front and takes it away again.
/// </summary>
public static class ProcessState
{
    /// <param name="bindFrameLoop">Also make the new frame loop's queue this thread's synchronisation context, for
    /// a fixture that runs frames itself and awaits on them.</param>
    public static void Reset(bool bindFrameLoop = false)
    {
        foreach (var manager in SingleInstanceTypes()) ResetInstanceOf(manager);
        WebAPIRequest.ResetShared();
        Log.DebugEnabled = false;

        // A fresh frame loop, without installing its queue as this thread's synchronisation context: a test's
        // own awaits must not wait for frames nobody runs. A fixture that drives frames binds the queue itself.
        var context = SynchronizationContext.Current;
        AppLoop.Reset();
        if (!bindFrameLoop) SynchronizationContext.SetSynchronizationContext(context);

        GameLocalData.Store = new MemoryKeyValueStore();
        GameLocalData.Protection = null;
        GameLocalData.LoginData = new LoginData();
        GameLocalData.Language = new Language();
        Language.SystemLanguage = () => CultureInfo.CurrentUICulture.Name;
        UIHelper.DecimalDisplayMethod = () => 2;
    }

    /// <summary>The single-instance base classes of every manager in the app's assemblies loaded now.</summary>
    static IEnumerable<Type> SingleInstanceTypes() => AppDomain.CurrentDomain.GetAssemblies()
        .Where(a => a.GetName().Name?.StartsWith("Varnik.", StringComparison.Ordinal) == true)
        .SelectMany(LoadableTypes)
        .Select(t => t.BaseType)
        .Where(b => b is { IsGenericType: true } && b.GetGenericTypeDefinition() == typeof(SingleInstance<>))
        .Distinct()!;

    static IEnumerable<Type> LoadableTypes(System.Reflection.Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    static void ResetInstanceOf(Type singleInstance) =>
        singleInstance.GetMethod(nameof(SingleInstance<object>.ResetInstance))!.Invoke(null, null);
}
