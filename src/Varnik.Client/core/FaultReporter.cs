using System.Diagnostics;
using System.Reflection;

namespace Varnik.Client.Core;

/// <summary>
/// Where a fault ends that escaped a stage, a screen's start, a routine step or a UI handler: it is logged
/// with the place it happened, the app is told (it answers with the unknown-error message), and the frame
/// goes on. One fault must never end the app.
/// </summary>
public sealed class FaultReporter
{
    /// <summary>Raised on the main thread after a fault was logged; the UI shows its unknown-error notice.</summary>
    public event Action<string, Exception>? Reported;

    string m_LastKey = "";
    long m_LastFrame = -2;
    int m_Repeats;
    bool m_Notifying;

    /// <summary>Runs <paramref name="action"/>; a fault in it is reported as happening at <paramref name="where"/>.</summary>
    public bool Guard(string where, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Report(where, e);
            return false;
        }
    }

    public void Report(string where, Exception fault)
    {
        if (fault is TargetInvocationException { InnerException: { } inner }) fault = inner;
        // A fault that repeats every frame (a per-frame update) is logged once, not sixty times a second.
        string key = where + "\n" + fault.GetType().FullName + "\n" + fault.Message;
        long frame = Time.FrameCount;
        if (key == m_LastKey && frame - m_LastFrame <= 1)
        {
            m_LastFrame = frame;
            m_Repeats++;
            return;
        }
        FlushRepeats();
        m_LastKey = key;
        m_LastFrame = frame;
        Log.Error($"{where} failed: {fault}");
        if (m_Notifying) return; // the notice itself failed: do not loop
        m_Notifying = true;
        try { Reported?.Invoke(where, fault); }
        catch (Exception e) { Log.Error("The fault notice failed: " + e); }
        finally { m_Notifying = false; }
    }

    void FlushRepeats()
    {
        if (m_Repeats == 0) return;
        Log.Error($"{m_LastKey.Split('\n')[0]} failed {m_Repeats} more times in the frames after");
        m_Repeats = 0;
    }

    /// <summary>The innermost method of the app's own code in the fault's stack: where a handler failed.</summary>
    public static string PlaceOf(Exception fault, string fallback)
    {
        if (fault is TargetInvocationException { InnerException: { } inner }) fault = inner;
        foreach (var frame in new StackTrace(fault, false).GetFrames())
        {
            var method = frame.GetMethod();
            var type = method?.DeclaringType;
            if (type == null || !(type.Namespace ?? "").StartsWith("Varnik", StringComparison.Ordinal)) continue;
            // Lambdas and iterators live in compiler-made classes: name the class and method that wrote them.
            string name = method!.Name;
            if (!name.Contains('<') && type.Name.StartsWith('<')) name = type.Name;
            while (type.DeclaringType != null && type.Name.StartsWith('<')) type = type.DeclaringType;
            int open = name.IndexOf('<'), close = name.IndexOf('>');
            if (open >= 0 && close > open + 1) name = name.Substring(open + 1, close - open - 1);
            return type.Name + "." + name;
        }
        return fallback;
    }
}
