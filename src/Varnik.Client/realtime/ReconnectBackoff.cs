namespace Varnik.Client.Realtime;

/// <summary>
/// The wait before the next connect attempt: the first wait, doubling after each failure up to the cap,
/// each one jittered so that many clients dropped together do not come back in step. A success starts over.
/// </summary>
public sealed class ReconnectBackoff
{
    readonly double m_First, m_Max, m_Jitter;
    readonly Random m_Random;
    int m_Failures;

    /// <param name="jitter">The share of each wait that is random: 0.2 gives 80 % to 100 % of the step.</param>
    public ReconnectBackoff(double firstSeconds = 0.5, double maxSeconds = 30, double jitter = 0.2, Random? random = null)
    {
        m_First = Math.Max(0, firstSeconds);
        m_Max = Math.Max(m_First, maxSeconds);
        m_Jitter = Math.Clamp(jitter, 0, 1);
        m_Random = random ?? Random.Shared;
    }

    /// <summary>Failures since the last success.</summary>
    public int Failures => m_Failures;

    /// <summary>The wait after one more failure, in seconds.</summary>
    public double NextDelay()
    {
        double step = Math.Min(m_Max, m_First * Math.Pow(2, Math.Min(m_Failures, 30)));
        m_Failures++;
        return step * (1 - m_Jitter * m_Random.NextDouble());
    }

    public void Reset() => m_Failures = 0;
}
