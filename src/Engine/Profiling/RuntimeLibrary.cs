namespace Engine.Profiling;

/// <summary>
/// The host runtime's own library, whose collector functions are looked up by export name, as a native
/// library's are. Looking up a library or an export that does not exist fails as a native look-up does.
/// </summary>
public sealed class RuntimeLibrary
{
    /// <summary>The name under which the runtime's own library is found.</summary>
    public const string Name = "hostruntime";

    private static readonly RuntimeLibrary s_Instance = new();

    private readonly Dictionary<string, Delegate> m_Exports = new(StringComparer.Ordinal)
    {
        ["gc_get_used_size"] = new Func<long>(() => GC.GetTotalMemory(false)),
        ["gc_get_heap_size"] = new Func<long>(RuntimeMemoryCounters.CommittedBytes),
        ["gc_is_disabled"] = new Func<bool>(RuntimeMemoryCounters.IsCollectionDisabled),
        ["gc_collect"] = new Action<int>(max => GC.Collect(Math.Clamp(max, 0, GC.MaxGeneration))),
        ["gc_collect_a_little"] = new Func<int>(CollectALittle),
    };

    private RuntimeLibrary() { }

    /// <summary>How many exports have been looked up, in total.</summary>
    public static int LookupCount { get; private set; }

    /// <summary>Opens a library by name.</summary>
    public static RuntimeLibrary Open(string libraryName) =>
        libraryName == Name ? s_Instance : throw new DllNotFoundException("Unable to load library '" + libraryName + "'");

    /// <summary>The export of that name as a delegate of the given type.</summary>
    public TDelegate GetExport<TDelegate>(string exportName) where TDelegate : Delegate
    {
        LookupCount++;
        if (m_Exports.TryGetValue(exportName, out var d) && d is TDelegate typed)
            return typed;
        throw new EntryPointNotFoundException("Unable to find an entry point named '" + exportName + "' in '" + Name + "'");
    }

    /// <summary>One small step: a collection of the youngest generation; 1 when it ran.</summary>
    private static int CollectALittle()
    {
        int before = GC.CollectionCount(0);
        GC.Collect(0, GCCollectionMode.Optimized, blocking: false);
        return GC.CollectionCount(0) > before ? 1 : 0;
    }
}
