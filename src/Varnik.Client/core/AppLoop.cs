namespace Varnik.Client.Core;

/// <summary>
/// The app's one scheduler, tween runner and main-thread queue, all driven by the frame loop.
/// The window calls <see cref="BeginFrame"/> and <see cref="EndFrame"/>; tests do the same with their own times.
/// </summary>
public static class AppLoop
{
    /// <summary>Where faults that escaped their handler are reported; it outlives <see cref="Reset"/>, so the app's notice stays attached.</summary>
    public static FaultReporter Faults { get; } = new();
    public static Scheduler Scheduler { get; private set; } = new(Faults);
    public static TweenRunner Tweens { get; private set; } = new(Faults);
    public static MainThreadQueue MainThread { get; private set; } = new(Faults);

    /// <summary>Start of a frame: advance the clock and run what other threads handed over. True when any ran.</summary>
    public static bool BeginFrame(float deltaSeconds)
    {
        Time.Advance(deltaSeconds);
        return MainThread.Drain() > 0;
    }

    /// <summary>After the frame's updates: resume waiting routines and move tweens.</summary>
    public static void UpdateRoutines()
    {
        Scheduler.Update();
        Tweens.Update(Time.DeltaTime);
    }

    /// <summary>After drawing (or after deciding not to draw).</summary>
    public static void EndFrame() => Scheduler.EndOfFrame();

    /// <summary>A fresh loop: between tests and at shutdown.</summary>
    public static void Reset()
    {
        Scheduler.StopAll();
        Scheduler = new Scheduler(Faults);
        Tweens = new TweenRunner(Faults);
        MainThread = new MainThreadQueue(Faults);
        MainThread.BindToCurrentThread();
        Time.Reset();
    }
}
