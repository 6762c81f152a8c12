namespace Engine.Profiling;

/// <summary>The engine's profiler: its switch, its memory counters and the memory of loaded objects.</summary>
public static class Profiler
{
    private static readonly IMemoryCounters s_RuntimeCounters = new RuntimeMemoryCounters();

    /// <summary>Whether the profiler records; on when a host starts.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether this build can profile at all.</summary>
    public static bool Supported => true;

    /// <summary>Where the counters come from; a test may put fixed figures here.</summary>
    public static IMemoryCounters Counters { get; set; } = s_RuntimeCounters;

    /// <summary>Size of the managed heap in bytes.</summary>
    public static long ManagedHeapSizeBytes => Counters.ManagedHeapSizeBytes;

    /// <summary>The used part of the managed heap in bytes.</summary>
    public static long ManagedUsedSizeBytes => Counters.ManagedUsedSizeBytes;

    /// <summary>Memory the engine holds now, in bytes.</summary>
    public static long TotalAllocatedMemoryBytes => Counters.TotalAllocatedBytes;

    /// <summary>The profiler's used heap size in bytes.</summary>
    public static long UsedHeapSizeBytes => Counters.UsedHeapSizeBytes;

    /// <summary>Memory the engine reserved, in bytes.</summary>
    public static long TotalReservedMemoryBytes => Counters.TotalReservedBytes;

    /// <summary>Reserved memory not in use, in bytes.</summary>
    public static long TotalUnusedReservedMemoryBytes => Counters.TotalUnusedReservedBytes;

    /// <summary>The memory an object takes while loaded, in bytes (a texture's pixels; 0 for what holds no data of its own).</summary>
    public static long GetRuntimeMemorySize(HostObject? o) => o switch
    {
        Texture t => t.Pixels.LongLength,
        _ => 0,
    };

    internal static void Reset()
    {
        Enabled = true;
        Counters = s_RuntimeCounters;
    }
}
