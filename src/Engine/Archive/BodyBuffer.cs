using System.Buffers;

namespace Engine.Archive;

/// <summary>
/// Collects a body read from a stream into one array. With a known length the bytes go straight into an array
/// of exactly that length, the one allocation of the read; otherwise into buffers rented from the shared pool,
/// copied once at the end. A stream that ends early or runs past the announced length still yields exactly
/// the bytes it gave, so callers can compare the count with the announcement.
/// </summary>
internal struct BodyBuffer : IDisposable
{
    /// <summary>The most bytes one read asks for, so progress moves while a large body arrives.</summary>
    public const int ReadBytes = 64 * 1024;

    private byte[] m_Data;
    private bool m_Rented;
    private int m_Filled;

    public BodyBuffer(long expectedLength)
    {
        if (expectedLength >= 0 && expectedLength <= Array.MaxLength)
        {
            m_Data = expectedLength == 0 ? [] : new byte[expectedLength];
            m_Rented = false;
        }
        else
        {
            m_Data = ArrayPool<byte>.Shared.Rent(ReadBytes);
            m_Rented = true;
        }
        m_Filled = 0;
    }

    /// <summary>Bytes collected so far.</summary>
    public readonly long Count => m_Filled;

    /// <summary>
    /// True when the exact array is full: one more read must show whether the stream ends there. That read
    /// goes to a small scratch buffer and, when it brings bytes, they are handed to <see cref="Append"/>.
    /// </summary>
    public readonly bool FullAsAnnounced => !m_Rented && m_Filled == m_Data.Length;

    /// <summary>Where the next read lands; grows the rented buffer when it is full.</summary>
    public Memory<byte> NextSpace()
    {
        if (m_Filled == m_Data.Length)
            Grow(m_Filled + 1);
        return m_Data.AsMemory(m_Filled, Math.Min(ReadBytes, m_Data.Length - m_Filled));
    }

    /// <summary>Counts the bytes that the last read put into <see cref="NextSpace"/>.</summary>
    public void Advance(int read) => m_Filled += read;

    /// <summary>Adds bytes read elsewhere (past the announced length).</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (m_Filled + bytes.Length > m_Data.Length)
            Grow(m_Filled + bytes.Length);
        bytes.CopyTo(m_Data.AsSpan(m_Filled));
        m_Filled += bytes.Length;
    }

    /// <summary>The collected bytes: the exact array itself when it was filled as announced.</summary>
    public readonly byte[] ToArray() =>
        !m_Rented && m_Filled == m_Data.Length ? m_Data : m_Data.AsSpan(0, m_Filled).ToArray();

    public void Dispose()
    {
        if (m_Rented)
            ArrayPool<byte>.Shared.Return(m_Data);
        m_Data = [];
        m_Rented = false;
        m_Filled = 0;
    }

    private void Grow(int atLeast)
    {
        var grown = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max((long)m_Data.Length * 2, Math.Max(atLeast, ReadBytes))));
        m_Data.AsSpan(0, m_Filled).CopyTo(grown);
        if (m_Rented)
            ArrayPool<byte>.Shared.Return(m_Data);
        m_Data = grown;
        m_Rented = true;
    }
}
