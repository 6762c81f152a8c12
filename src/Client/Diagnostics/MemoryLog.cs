using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Profiling;
using Engine.UI;

/// <summary>
/// Shows a block of memory figures in a UI text, refreshed ten times a second: the engine's heap and counters,
/// the host runtime's collector, the loaded textures, audio clips, meshes, animations and materials, a line the
/// Lua scripts fill, and the process's memory.
/// </summary>
public class MemoryLog : Behaviour
{
    private const float REFRESH_SECONDS = 0.1f;

    // Real time is a float of the frame's start; a frame a tenth of a second on may land one step short of it.
    private const float REFRESH_TOLERANCE = 1e-5f;

    /// <summary>The host runtime's short name, labelling its collector's figures.</summary>
    private const string RUNTIME_NAME = "CLR";

    public Text? m_all_memo_text;

    /// <summary>A line for the Lua scripts to fill, for example with the Lua heap size.</summary>
    public static string m_str_lua_memo = "";

    private float m_readTime;

    protected override void OnFirstFrame() => Profiler.Enabled = false;

    protected override void OnFrame()
    {
        float now = Clock.RealtimeSinceStartup;
        if (now - m_readTime < REFRESH_SECONDS - REFRESH_TOLERANCE)
            return;
        m_readTime = now;
        if (m_all_memo_text)
            m_all_memo_text!.Content = GetMemoryString();
    }

    /// <summary>The block of memory figures.</summary>
    public string GetMemoryString()
    {
        var sb = new StringBuilder(1024);
        sb.Append("\n ManagedHeapSize: ").Append(Size(Profiler.ManagedHeapSizeBytes));
        sb.Append("\n ManagedUsedSize: ").Append(Size(Profiler.ManagedUsedSizeBytes));
        sb.Append("\n GCTotalMemory: ").Append(Size(GC.GetTotalMemory(false)));
        sb.Append('\n');
        sb.Append("\n TotalAllocated: ").Append(Size(Profiler.TotalAllocatedMemoryBytes));
        sb.Append("\n usedHeapSize: ").Append(Size(Profiler.UsedHeapSizeBytes));
        sb.Append('\n');
        sb.Append("\n TotalReserved: ").Append(Size(Profiler.TotalReservedMemoryBytes));
        sb.Append("\n TotalUnusedReserved: ").Append(Size(Profiler.TotalUnusedReservedMemoryBytes));
        if (!App.IsEditor)
        {
            sb.Append('\n');
            sb.Append("\n " + RUNTIME_NAME + " TotalReserved: ").Append(Size(DllHelper.GetGcHeapSize()));
            sb.Append("\n " + RUNTIME_NAME + " UsedHeapSize: ").Append(Size(DllHelper.GetGcUsedSize()));
        }
        sb.Append('\n');
        sb.Append("\n enabled: ").Append(Profiler.Enabled ? "True" : "False");
        sb.Append("\n supported: ").Append(Profiler.Supported ? "True" : "False");
        sb.Append("\n Texture\t->: ").Append(CountAndSize(LoadedObjectKind.Texture));
        sb.Append("\n AudioClip\t->: ").Append(CountAndSize(LoadedObjectKind.AudioClip));
        sb.Append("\n Mesh\t->: ").Append(CountAndSize(LoadedObjectKind.Mesh));
        sb.Append("\n Animation\t ->: ").Append(CountAndSize(LoadedObjectKind.Animation));
        sb.Append("\n Material\t  ->: ").Append(CountAndSize(LoadedObjectKind.Material));
        sb.Append('\n');
        sb.Append("\n lua->: ").Append(m_str_lua_memo);
        sb.Append('\n');
        sb.Append(ProcessBlock());
        return sb.ToString();
    }

    /// <summary>Bytes as megabytes in single precision with one decimal, then "MB".</summary>
    internal static string Size(long bytes) =>
        string.Format(CultureInfo.CurrentCulture, "{0:F1}MB", (float)bytes / 1024f / 1024f);

    /// <summary>The loaded objects of a kind without a hide flag: their count and the memory they take.</summary>
    internal static (int Count, long Bytes) Measure(LoadedObjectKind kind)
    {
        int count = 0;
        long bytes = 0;
        foreach (var o in LoadedObjects.OfKind(kind))
        {
            if (o.Hiding != ObjectHiding.None)
                continue;
            count++;
            bytes += Profiler.GetRuntimeMemorySize(o);
        }
        return (count, bytes);
    }

    private static string CountAndSize(LoadedObjectKind kind)
    {
        var (count, bytes) = Measure(kind);
        return string.Format(CultureInfo.CurrentCulture, "{0:N0} # {1:F1}MB", count, (float)bytes / 1024f / 1024f);
    }

    private static string ProcessBlock()
    {
        using var process = Process.GetCurrentProcess();
        return string.Format(CultureInfo.CurrentCulture,
            "\n Process Info: \n\t Private Memory \t: {0}\n\t Virtual Memory \t: {1}\n\t Working Set \t: {2}\n\t Paged Memory \t: {3}\n\t Paged System Memory \t: {4}\n\t Non - paged System Memory \t: {5}",
            Size(process.PrivateMemorySize64), Size(process.VirtualMemorySize64), Size(process.WorkingSet64),
            Size(process.PagedMemorySize64), Size(process.PagedSystemMemorySize64), Size(process.NonpagedSystemMemorySize64));
    }
}
