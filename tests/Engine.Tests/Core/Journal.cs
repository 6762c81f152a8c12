namespace Engine.Tests.Core;

/// <summary>An ordered record of what happened, each entry tagged with the frame it happened in.</summary>
public sealed class Journal
{
    private readonly List<string> m_Entries = new();

    public IReadOnlyList<string> Entries => m_Entries;

    public void Add(string what) => m_Entries.Add($"{Clock.FrameCount}:{what}");

    public void Clear() => m_Entries.Clear();
}

/// <summary>Writes each of its callbacks into a journal under its tag.</summary>
public class JournalBehaviour : Behaviour
{
    public Journal? Journal;
    public string Tag = "b";

    private void Note(string what) => Journal?.Add(Tag + "." + what);

    protected internal override void OnCreated() => Note("Created");
    protected internal override void OnEnabled() => Note("Enabled");
    protected internal override void OnDisabled() => Note("Disabled");
    protected internal override void OnFirstFrame() => Note("FirstFrame");
    protected internal override void OnFrame() => Note("Frame");
    protected internal override void OnLateFrame() => Note("Late");
    protected internal override void OnGuiPass() => Note("Gui");
    protected internal override void OnDestroyed() => Note("Destroyed");
    protected internal override void OnApplicationPaused(bool paused) => Note("Paused=" + paused);
    protected internal override void OnApplicationQuitting() => Note("Quitting");
}
