namespace Varnik.Client.Core;

/// <summary>
/// The frame clock. The frame loop (the window, or a test) calls <see cref="Advance"/> once at the start
/// of every frame; everything that waits across frames reads the elapsed time from here.
/// </summary>
public static class Time
{
    /// <summary>Seconds elapsed between the previous frame and this one.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds since the clock started (sum of frame times).</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public static long FrameCount { get; private set; }

    public static void Advance(float deltaSeconds)
    {
        if (deltaSeconds < 0 || float.IsNaN(deltaSeconds)) deltaSeconds = 0;
        DeltaTime = deltaSeconds;
        TimeSinceStart += deltaSeconds;
        FrameCount++;
    }

    public static void Reset()
    {
        DeltaTime = 0;
        TimeSinceStart = 0;
        FrameCount = 0;
    }
}
