namespace Varnik.Cloud.Live;

/// <summary>
/// Reads a client's byte stream for the broker and follows its MQTT framing: a packet that announces more
/// than the bound is refused (the connection fails) before the broker sees its length and makes room for it.
/// Also tells when the first packet (the login) has arrived whole.
/// </summary>
sealed class MqttFrameGuard(Stream inner, int maxPacketBytes) : Stream
{
    // Where the reader stands: at a packet's first byte, inside its length, or inside its body.
    int m_LengthBytes = -1;
    long m_Length;
    long m_BodyLeft;
    int m_Packets;

    /// <summary>Packets read whole so far.</summary>
    public int PacketsRead => Volatile.Read(ref m_Packets);

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Follow(buffer.Span[..n]);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = inner.Read(buffer, offset, count);
        Follow(buffer.AsSpan(offset, n));
        return n;
    }

    void Follow(ReadOnlySpan<byte> bytes)
    {
        var i = 0;
        while (i < bytes.Length)
        {
            if (m_BodyLeft > 0)
            {
                var take = (int)Math.Min(m_BodyLeft, bytes.Length - i);
                m_BodyLeft -= take;
                i += take;
                if (m_BodyLeft == 0) Interlocked.Increment(ref m_Packets);
                continue;
            }
            var b = bytes[i++];
            if (m_LengthBytes < 0)
            {
                // The packet type byte; its remaining length follows, 7 bits a byte, at most 4 bytes.
                m_LengthBytes = 0;
                m_Length = 0;
                continue;
            }
            m_Length |= (long)(b & 0x7F) << (7 * m_LengthBytes);
            m_LengthBytes++;
            if (m_Length > maxPacketBytes)
                throw new IOException($"an MQTT packet of more than {maxPacketBytes} bytes was refused");
            if ((b & 0x80) != 0)
            {
                if (m_LengthBytes == 4) throw new IOException("malformed MQTT packet length");
                continue;
            }
            m_LengthBytes = -1;
            m_BodyLeft = m_Length;
            if (m_BodyLeft == 0) Interlocked.Increment(ref m_Packets);
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.WriteAsync(buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.WriteAsync(buffer, offset, count, cancellationToken);

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override void Flush() => inner.Flush();

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();
}
