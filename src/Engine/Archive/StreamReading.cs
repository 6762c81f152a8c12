/*
 * Drains a stream into a byte array through a BodyBuffer, in a blocking and an awaiting form of
 * one loop. Each pass reads into the buffer's own space or, once the announced length is full,
 * into a one-byte probe, until a read brings 0 bytes. The result is taken before the finally block
 * disposes the buffer.
 */
namespace Engine.Archive;

/// <summary>Reads a stream to its end in chunks, reporting the bytes read so far.</summary>
internal static class StreamReading
{
    /// <summary>All bytes of a stream; progress receives (bytes read, expected length or -1).</summary>
    public static byte[] ReadAll(Stream s, long expectedLength, Action<long, long>? progress, CancellationToken cancel)
    {
        var body = new BodyBuffer(expectedLength);
        try
        {
            progress?.Invoke(0, expectedLength);
            Span<byte> probe = stackalloc byte[1];
            while (true)
            {
                int n;
                // With 10 bytes announced, the eleventh is probed for: none ends the loop without
                // a copy, while one makes Append move to a rented buffer, so later reads take the
                // other branch.
                if (body.FullAsAnnounced)
                {
                    n = s.Read(probe);
                    if (n > 0)
                        body.Append(probe[..n]);
                }
                else
                {
                    n = s.Read(body.NextSpace().Span);
                    body.Advance(n);
                }
                if (n == 0)
                    break;
                // Checked only between reads, so a blocked read is not interrupted.
                cancel.ThrowIfCancellationRequested();
                progress?.Invoke(body.Count, expectedLength);
            }
            return body.ToArray();
        }
        finally
        {
            body.Dispose();
        }
    }

    /// <summary>All bytes of a stream, read asynchronously; received gets the count of each read.</summary>
    public static async Task<byte[]> ReadAllAsync(Stream s, long expectedLength, Action<int>? received, CancellationToken cancel)
    {
        var body = new BodyBuffer(expectedLength);
        byte[]? probe = null;
        try
        {
            while (true)
            {
                int n;
                if (body.FullAsAnnounced)
                {
                    // A stackalloc span cannot live across an await, hence a pooled array, cut to
                    // one byte because Rent may give more.
                    probe ??= System.Buffers.ArrayPool<byte>.Shared.Rent(1);
                    n = await s.ReadAsync(probe.AsMemory(0, 1), cancel).ConfigureAwait(false);
                    if (n > 0)
                        body.Append(probe.AsSpan(0, n));
                }
                else
                {
                    n = await s.ReadAsync(body.NextSpace(), cancel).ConfigureAwait(false);
                    body.Advance(n);
                }
                if (n == 0)
                    break;
                received?.Invoke(n);
            }
            return body.ToArray();
        }
        finally
        {
            body.Dispose();
            if (probe != null)
                System.Buffers.ArrayPool<byte>.Shared.Return(probe);
        }
    }
}
