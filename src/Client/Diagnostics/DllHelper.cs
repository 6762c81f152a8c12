using Engine.Profiling;

/// <summary>
/// The host runtime's garbage-collector functions, each looked up by name in the runtime's own library when it
/// is first called and kept for later calls.
/// </summary>
public static class DllHelper
{
    private const string RUNTIME_LIBRARY = RuntimeLibrary.Name;

    private static Func<long>? s_GetGcUsedSize;
    private static Func<long>? s_GetGcHeapSize;
    private static Func<bool>? s_IsGcDisabled;
    private static Action<int>? s_GcCollect;
    private static Func<int>? s_GcCollectALittle;

    /// <summary>Bytes in use in the collector's heap.</summary>
    public static long GetGcUsedSize() => (s_GetGcUsedSize ??= Bind<Func<long>>("gc_get_used_size"))();

    /// <summary>Size of the collector's heap in bytes.</summary>
    public static long GetGcHeapSize() => (s_GetGcHeapSize ??= Bind<Func<long>>("gc_get_heap_size"))();

    /// <summary>Whether collection is switched off.</summary>
    public static bool IsGcDisabled() => (s_IsGcDisabled ??= Bind<Func<bool>>("gc_is_disabled"))();

    /// <summary>Runs a full collection up to the given generation.</summary>
    public static void GcCollect(int maxGenerations) => (s_GcCollect ??= Bind<Action<int>>("gc_collect"))(maxGenerations);

    /// <summary>Runs one small step of collection.</summary>
    public static int GcCollectALittle() => (s_GcCollectALittle ??= Bind<Func<int>>("gc_collect_a_little"))();

    private static T Bind<T>(string name) where T : Delegate => RuntimeLibrary.Open(RUNTIME_LIBRARY).GetExport<T>(name);
}
