using System.Runtime;

namespace Engine.Profiling;

/// <summary>The engine's memory counters, in bytes.</summary>
public interface IMemoryCounters
{
    /// <summary>Size of the managed heap.</summary>
    long ManagedHeapSizeBytes { get; }

    /// <summary>The used part of the managed heap.</summary>
    long ManagedUsedSizeBytes { get; }

    /// <summary>Memory the engine has allocated and holds now.</summary>
    long TotalAllocatedBytes { get; }

    /// <summary>The used heap size as the profiler measures it.</summary>
    long UsedHeapSizeBytes { get; }

    /// <summary>Memory the engine has reserved from the system.</summary>
    long TotalReservedBytes { get; }

    /// <summary>Reserved memory that holds nothing.</summary>
    long TotalUnusedReservedBytes { get; }
}

/// <summary>
/// Counters of an engine that keeps everything on the runtime's collected heap: what it holds is what the
/// collector holds, and what it reserved is what the collector committed.
/// </summary>
public sealed class RuntimeMemoryCounters : IMemoryCounters
{
    /// <inheritdoc />
    public long ManagedHeapSizeBytes => CommittedBytes();

    /// <inheritdoc />
    public long ManagedUsedSizeBytes => GC.GetTotalMemory(false);

    /// <inheritdoc />
    public long TotalAllocatedBytes => GC.GetTotalMemory(false);

    /// <inheritdoc />
    public long UsedHeapSizeBytes
    {
        get
        {
            var info = GC.GetGCMemoryInfo();
            long used = info.HeapSizeBytes - info.FragmentedBytes;
            return used > 0 ? used : GC.GetTotalMemory(false);
        }
    }

    /// <inheritdoc />
    public long TotalReservedBytes => CommittedBytes();

    /// <inheritdoc />
    public long TotalUnusedReservedBytes => Math.Max(0, CommittedBytes() - GC.GetTotalMemory(false));

    /// <summary>Bytes the collector has committed; before its first collection, what it holds.</summary>
    internal static long CommittedBytes()
    {
        long used = GC.GetTotalMemory(false);
        return Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, used);
    }

    /// <summary>Whether collection is switched off (a no-collection region is in force).</summary>
    internal static bool IsCollectionDisabled() => GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
}
