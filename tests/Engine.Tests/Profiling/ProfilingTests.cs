/*
 * Checks the runtime library's named exports, the profiler's memory counters and the list of
 * loaded objects. Exports are fetched by name and delegate type and compared with the .NET garbage
 * collector. Profiler settings are static, so one test spoils them under a first host and expects
 * a second host to restore them.
 */
using Engine.Profiling;
using TestSupport;

namespace Engine.Tests.Profiling;

public class ProfilingTests
{
    [Fact]
    public void RuntimeLibraryAnswersFromTheCollector()
    {
        var lib = RuntimeLibrary.Open(RuntimeLibrary.Name);
        long used = lib.GetExport<Func<long>>("gc_get_used_size")();
        long heap = lib.GetExport<Func<long>>("gc_get_heap_size")();
        Assert.True(used > 0);
        Assert.True(heap >= used);
        Assert.False(lib.GetExport<Func<bool>>("gc_is_disabled")());

        // The collection count of the oldest generation must rise, which proves that the export
        // ran a full collection.
        int collections = GC.CollectionCount(GC.MaxGeneration);
        lib.GetExport<Action<int>>("gc_collect")(GC.MaxGeneration);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > collections);
        Assert.InRange(lib.GetExport<Func<int>>("gc_collect_a_little")(), 0, 1);
    }

    [Fact]
    public void UnknownLibrariesAndExportsFailAsNativeLookUpsDo()
    {
        Assert.Throws<DllNotFoundException>(() => RuntimeLibrary.Open("no-such-runtime"));
        var lib = RuntimeLibrary.Open(RuntimeLibrary.Name);
        Assert.Throws<EntryPointNotFoundException>(() => lib.GetExport<Func<long>>("gc_no_such_function"));
        // The name exists, as a Func of long; asking for another delegate type must fail just like
        // a missing name.
        Assert.Throws<EntryPointNotFoundException>(() => lib.GetExport<Func<int>>("gc_get_used_size")); // wrong signature
    }

    [Fact]
    public void ProfilerIsOnAtEveryHostStartWithTheRuntimesCounters()
    {
        using var tmp = new TempFolder();
        using (TestHosts.Create(tmp))
        {
            Profiler.Enabled = false;
            // Zero counters make the swap visible, since the real ones must report more than zero
            // used bytes below.
            Profiler.Counters = new ZeroCounters();
            Assert.Equal(0, Profiler.TotalReservedMemoryBytes);
        }
        using var host = TestHosts.Create(tmp);
        Assert.True(Profiler.Enabled);
        Assert.True(Profiler.Supported);
        Assert.True(Profiler.ManagedUsedSizeBytes > 0);
        Assert.True(Profiler.ManagedHeapSizeBytes >= Profiler.ManagedUsedSizeBytes);
        Assert.True(Profiler.TotalReservedMemoryBytes >= Profiler.TotalAllocatedMemoryBytes);
        Assert.True(Profiler.TotalUnusedReservedMemoryBytes >= 0);
        Assert.True(Profiler.UsedHeapSizeBytes > 0);
    }

    [Fact]
    public void LoadedTexturesAreListedUntilDestroyedAndNeverKeptAlive()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var kept = new Texture(4, 4, name: "kept");
        // Created in a separate method so that no local variable here still refers to the texture
        // when the collector runs.
        var weak = MakeUnreferencedTexture();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The list of loaded objects must not hold a strong reference, or the target would still
        // be there.
        Assert.False(weak.TryGetTarget(out _));

        Assert.Contains(kept, LoadedObjects.OfKind(LoadedObjectKind.Texture));
        // 4 x 4 pixels at 4 bytes each make 64.
        Assert.Equal(64, Profiler.GetRuntimeMemorySize(kept));

        HostObject.DestroyNow(kept);
        // The variable still refers to the object, so destroying it, not collecting it, takes it
        // off the list.
        Assert.DoesNotContain(kept, LoadedObjects.OfKind(LoadedObjectKind.Texture).Cast<object>());
        Assert.Empty(LoadedObjects.OfKind(LoadedObjectKind.Mesh));
    }

    /// <summary>
    /// If this were inlined, the new texture could stay reachable from the caller's frame and
    /// survive the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Texture> MakeUnreferencedTexture() => new(new Texture(8, 8, name: "dropped"));

    private sealed class ZeroCounters : IMemoryCounters
    {
        public long ManagedHeapSizeBytes => 0;
        public long ManagedUsedSizeBytes => 0;
        public long TotalAllocatedBytes => 0;
        public long UsedHeapSizeBytes => 0;
        public long TotalReservedBytes => 0;
        public long TotalUnusedReservedBytes => 0;
    }
}
