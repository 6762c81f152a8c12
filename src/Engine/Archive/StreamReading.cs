namespace Engine.Archive;

/// <summary>Reads a stream to its end in chunks, reporting the bytes read so far.</summary>
internal static class StreamReading
{
    private const int ChunkBytes = 64 * 1024;

    /// <summary>All bytes of a stream; progress receives (bytes read, expected length or -1).</summary>
    public static byte[] ReadAll(Stream s, long expectedLength, Action<long, long>? progress, CancellationToken cancel)
    {
        using var ms = expectedLength > 0 && expectedLength < int.MaxValue ? new MemoryStream((int)expectedLength) : new MemoryStream();
        var buffer = new byte[ChunkBytes];
        long total = 0;
        progress?.Invoke(0, expectedLength);
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            ms.Write(buffer, 0, n);
            total += n;
            progress?.Invoke(total, expectedLength);
        }
        return ms.ToArray();
    }
}
