namespace Varnik.Client.Seams;

/// <summary>A byte count the transport adds to from its own thread and the main thread reads.</summary>
public sealed class ExchangeProgress
{
    long m_Bytes;
    public long BytesReceived => Interlocked.Read(ref m_Bytes);
    public void Add(long count) => Interlocked.Add(ref m_Bytes, count);
}
