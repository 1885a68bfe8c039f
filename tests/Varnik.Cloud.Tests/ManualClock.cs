namespace Varnik.Cloud.Tests;

/// <summary>
/// A clock that stands still until a test moves it: time-outs and refills are then tested by moving the clock
/// past them, never by waiting for real time, which a busy machine stretches.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    long m_Ticks = new DateTimeOffset(2027, 1, 4, 8, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref m_Ticks), TimeSpan.Zero);

    public override long GetTimestamp() => Interlocked.Read(ref m_Ticks);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by) => Interlocked.Add(ref m_Ticks, by.Ticks);
}
