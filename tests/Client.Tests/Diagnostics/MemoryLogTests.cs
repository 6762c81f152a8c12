/*
 * Tests the MemoryLog overlay and, at the end, the collector bindings of DllHelper. Create builds
 * a host and an overlay whose text target is already set; tests then step the host and read that
 * text, or call GetMemoryString for the block directly. FixedCounters replaces the profiler's
 * numbers so that those lines can be compared exactly. Measure, which counts loaded objects of one
 * kind, is tested without an overlay.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Profiling;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Diagnostics;

public class MemoryLogTests
{
    /// <summary>
    /// The values cover the number forms: 1.5 MB, 5 GB printed as 5120.0MB, and 52,428 bytes, just
    /// under 0.05 MB, printed as 0.0MB. The 5 GB product contains 1024L because it does not fit in
    /// an int.
    /// </summary>
    private sealed class FixedCounters : IMemoryCounters
    {
        public long ManagedHeapSizeBytes => 1_048_576;
        public long ManagedUsedSizeBytes => 0;
        public long TotalAllocatedBytes => 3 * 1_048_576 / 2;
        public long UsedHeapSizeBytes => 10 * 1_048_576;
        public long TotalReservedBytes => 1_048_576 * 1024L * 5;
        public long TotalUnusedReservedBytes => 52_428;
    }

    private static (HeadlessHost Host, MemoryLog Overlay, Text Text) Create(TempFolder tmp, PlatformKind platform = PlatformKind.Android)
    {
        var host = DiagnosticsRig.Create(tmp, platform: platform);
        var text = new SceneObject("MemoText", true).AddComponent<Text>();
        MemoryLog? overlay = null;
        Runtime.World.Build(() =>
        {
            overlay = new SceneObject("MemoryLog").AddComponent<MemoryLog>();
            overlay.m_all_memo_text = text;
        });
        return (host, overlay!, text);
    }

    /// <summary>
    /// The marker shows whether the text was written again. Nothing happens at 0.05 s and a refresh
    /// comes at 0.1 s; the loop then checks that frames of exactly 0.1 s refresh each time, with
    /// none skipped through rounding.
    /// </summary>
    [Fact]
    public void RefreshesATenthOfASecondAfterTheLast()
    {
        using var tmp = new TempFolder();
        var (host, _, text) = Create(tmp);
        // Declared after tmp, so the host is disposed before its folder.
        using var _h = host;
        host.Step(0.05f);
        Assert.Equal("", text.Content); // real time 0.05 s: too early
        host.Step(0.05f);
        Assert.StartsWith("\n ManagedHeapSize: ", text.Content, StringComparison.Ordinal);

        text.Content = "marker";
        host.Step(0.05f);
        Assert.Equal("marker", text.Content);
        host.Step(0.05f); // exactly 0.1 s after the refresh
        Assert.NotEqual("marker", text.Content);

        for (int i = 0; i < 5; i++)
        {
            text.Content = "marker";
            host.Step(0.1f);
            Assert.NotEqual("marker", text.Content);
        }
    }

    [Fact]
    public void BlockHasItsLinesInOrderWithTheNumberForms()
    {
        using var tmp = new TempFolder();
        var (host, overlay, _) = Create(tmp);
        using var _h = host;
        Profiler.Counters = new FixedCounters();
        MemoryLog.m_str_lua_memo = "";
        var block = overlay.GetMemoryString();

        // Fixed parts are escaped and matched literally, spaces and tabs included; values that
        // depend on the running process are matched only by form. The anchors make an added,
        // missing or reordered line fail.
        var pattern = "^"
            + Regex.Escape("\n ManagedHeapSize: 1.0MB\n ManagedUsedSize: 0.0MB\n GCTotalMemory: ") + @"\d+\.\dMB"
            + Regex.Escape("\n\n TotalAllocated: 1.5MB\n usedHeapSize: 10.0MB\n\n TotalReserved: 5120.0MB\n TotalUnusedReserved: 0.0MB")
            + Regex.Escape("\n\n CLR TotalReserved: ") + @"\d+\.\dMB" + Regex.Escape("\n CLR UsedHeapSize: ") + @"\d+\.\dMB"
            + Regex.Escape("\n\n enabled: True\n supported: True")
            + Regex.Escape("\n Texture\t->: ") + @"[\d,]+ # \d+\.\dMB"
            + Regex.Escape("\n AudioClip\t->: 0 # 0.0MB\n Mesh\t->: 0 # 0.0MB\n Animation\t ->: 0 # 0.0MB\n Material\t  ->: 0 # 0.0MB")
            + Regex.Escape("\n\n lua->: \n")
            + Regex.Escape("\n Process Info: \n\t Private Memory \t: ") + @"\d+\.\dMB"
            + Regex.Escape("\n\t Virtual Memory \t: ") + @"\d+\.\dMB"
            + Regex.Escape("\n\t Working Set \t: ") + @"\d+\.\dMB"
            + Regex.Escape("\n\t Paged Memory \t: ") + @"\d+\.\dMB"
            + Regex.Escape("\n\t Paged System Memory \t: ") + @"\d+\.\dMB"
            + Regex.Escape("\n\t Non - paged System Memory \t: ") + @"\d+\.\dMB$";
        Assert.Matches(new Regex(pattern), block);

        MemoryLog.m_str_lua_memo = "lua heap 2.5MB";
        Assert.Contains("\n lua->: lua heap 2.5MB\n\n Process Info: ", overlay.GetMemoryString(), StringComparison.Ordinal);
        // The field is static, so it is cleared to keep this text out of other tests.
        MemoryLog.m_str_lua_memo = "";
    }

    /// <summary>
    /// One MB is 1,048,576 bytes. 104,857 bytes are just under 0.1 MB and round up to it; large
    /// sizes get neither a bigger unit nor digit grouping.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.0MB")]
    [InlineData(1_048_576L, "1.0MB")]
    [InlineData(1_572_864L, "1.5MB")]
    [InlineData(104_857L, "0.1MB")]
    [InlineData(1_099_511_627_776L, "1048576.0MB")]
    public void SizesAreMegabytesWithOneDecimal(long bytes, string text) => Assert.Equal(text, MemoryLog.Size(bytes));

    [Fact]
    public void EditorLeavesOutTheCollectorLines()
    {
        using var tmp = new TempFolder();
        var (host, overlay, _) = Create(tmp, PlatformKind.Editor);
        using var _h = host;
        Profiler.Counters = new FixedCounters();
        var block = overlay.GetMemoryString();
        Assert.DoesNotContain("CLR", block, StringComparison.Ordinal);
        // With the CLR lines gone, the block passes from TotalUnusedReserved straight to the
        // enabled line.
        Assert.Contains("\n TotalUnusedReserved: 0.0MB\n\n enabled: True", block, StringComparison.Ordinal);
    }

    [Fact]
    public void ProfilerIsSwitchedOffOnTheFirstFrame()
    {
        using var tmp = new TempFolder();
        var (host, overlay, text) = Create(tmp);
        using var _h = host;
        Assert.True(Profiler.Enabled);
        // This step is both the first frame and the first refresh; the text already reads False,
        // so the profiler is switched off before the block is built.
        host.Step(0.1f);
        Assert.False(Profiler.Enabled);
        Assert.Contains("\n enabled: False\n supported: True", text.Content, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutATextNothingIsShown()
    {
        using var tmp = new TempFolder();
        var (host, overlay, text) = Create(tmp);
        using var _h = host;
        // A null target must neither throw nor leave writes going to the former text.
        overlay.m_all_memo_text = null;
        host.StepFrames(10, 0.1f);
        Assert.Equal("", text.Content);
    }

    [Fact]
    public void HiddenObjectsAreNeitherCountedNorAdded()
    {
        using var tmp = new TempFolder();
        using var host = DiagnosticsRig.Create(tmp);
        // Clears out textures that nothing references any more, so that they do not vanish between
        // the measurements.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = MemoryLog.Measure(LoadedObjectKind.Texture);

        var shown = new Texture(512, 512, name: "shown"); // 1,048,576 bytes
        var hidden = new Texture(256, 256, name: "hidden") { Hiding = ObjectHiding.FromTree };
        var after = MemoryLog.Measure(LoadedObjectKind.Texture);
        Assert.Equal(before.Count + 1, after.Count);
        Assert.Equal(before.Bytes + 1_048_576, after.Bytes);

        HostObject.DestroyNow(shown);
        Assert.Equal(before, MemoryLog.Measure(LoadedObjectKind.Texture));
        // Keeps the hidden texture alive through the measurements, so that its absence from the
        // count is due to hiding and not to collection.
        GC.KeepAlive(hidden);
    }

    [Fact]
    public void AnimationComponentsAreCountedActiveOrNot()
    {
        using var tmp = new TempFolder();
        using var host = DiagnosticsRig.Create(tmp);
        var a = new SceneObject("a");
        a.AddComponent<ClipPlayer>();
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        b.AddComponent<ClipPlayer>();
        b.SetActive(false);
        var c = new SceneObject("c");
        c.AddComponent<ClipPlayer>().Hiding = ObjectHiding.FromSaving;
        // Three players exist: a counts, b counts although inactive, and c is left out because of
        // its Hiding value.
        Assert.Equal(2, MemoryLog.Measure(LoadedObjectKind.Animation).Count);
    }
}

public class DllHelperTests
{
    [Fact]
    public void BindingsAreLookedUpOnceAndAnswerFromTheCollector()
    {
        // Calls each of the five functions once, so that their lookups are done before the count
        // is taken.
        DllHelper.GcCollect(0);
        DllHelper.GetGcUsedSize();
        DllHelper.GetGcHeapSize();
        DllHelper.IsGcDisabled();
        DllHelper.GcCollectALittle();
        int lookups = RuntimeLibrary.LookupCount;

        Assert.True(DllHelper.GetGcUsedSize() > 0);
        Assert.True(DllHelper.GetGcHeapSize() >= DllHelper.GetGcUsedSize());
        Assert.False(DllHelper.IsGcDisabled());
        // A collection of whatever generation raises the generation 0 counter, so this count shows
        // that GcCollect really ran one.
        int collections = GC.CollectionCount(0);
        DllHelper.GcCollect(0);
        Assert.True(GC.CollectionCount(0) > collections);
        Assert.InRange(DllHelper.GcCollectALittle(), 0, 1);
        Assert.Equal(lookups, RuntimeLibrary.LookupCount); // each function was looked up once, at its first call
    }
}
