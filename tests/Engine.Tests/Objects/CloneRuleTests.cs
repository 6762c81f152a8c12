/*
 * Pins down what SceneObject.Instantiate does with each kind of component field: point it at the
 * copied tree, copy it deeply, share it or leave it null. The constructor fills one Probe with a
 * sample of each kind, clones the tree once and keeps both the source and the copied probe.
 * FieldKinds names the cases, and the theory's switch compares the two probes for one name at a
 * time. xUnit constructs the class anew for each case, so a case may change its probes without
 * disturbing the others.
 */
using TestSupport;

namespace Engine.Tests.Objects;

public sealed class CloneRuleTests : IDisposable
{
    /// <summary>
    /// Plain data that must be copied deeply. Target shows whether references inside copied data
    /// are remapped too, Next allows a cycle, and Cache must be left behind although the note
    /// around it is copied.
    /// </summary>
    [Serializable]
    public sealed class Note
    {
        public string? Text;
        public SceneObject? Target;
        public Note? Next;
        public List<Note> Children = new();
        [NonSerialized] public string? Cache;
    }

    /// <summary>
    /// A value type holding a reference: copying its bits would duplicate Value but leave Target
    /// pointing into the source tree, so the cloner has to look inside structs as well.
    /// </summary>
    public struct Mark
    {
        public int Value;
        public SceneObject? Target;
    }

    /// <summary>Not marked as data: a service object a component talks to.</summary>
    public sealed class Service
    {
        public int Value;
    }

    /// <summary>
    /// One field for each rule under test. The constructor gives each a non-null value, because a
    /// null in the copy would otherwise prove nothing.
    /// </summary>
    private sealed class Probe : Component
    {
        public SceneObject? Inside, Outside;
        public Component? InsideComponent;
        public Texture? Asset;
        public Note? Plain;
        public List<Note>? Notes;
        public Mark[]? Marks;
        public int[]? Numbers;
        public Note[,]? Grid;
        public Dictionary<string, Note>? ByName;
        public Note? Cycle;
        public object? Boxed;
        [SharedOnClone] public Note? SharedNote;
        /// <summary>
        /// OwnCollection splits the rule in two: the copy gets a list of its own, while the entries
        /// in it stay the same objects as in the source.
        /// </summary>
        [SharedOnClone(OwnCollection = true)] public List<Note>? SharedEntries;
        public Service? Service;
        [NonSerialized] public Note? Runtime;
        public Action? Callback;
    }

    private sealed class Marker : Component
    {
    }

    private readonly TempFolder m_Tmp = new();
    private readonly HeadlessHost m_Host;
    private readonly SceneObject m_Outside, m_Root, m_Child;
    private readonly Texture m_Texture = new(1, 1);
    private readonly Probe m_Source;
    private readonly Probe m_Copy;
    private readonly SceneObject m_CopiedChild;

    public CloneRuleTests()
    {
        m_Host = TestHosts.Create(m_Tmp);
        // Stays outside m_Root, so references to it must come through cloning unchanged.
        m_Outside = new SceneObject("outside");
        m_Root = new SceneObject("root");
        m_Child = new SceneObject("child");
        m_Child.Transform.SetParent(m_Root.Transform, false);
        var marker = m_Child.AddComponent<Marker>();
        var p = m_Root.AddComponent<Probe>();
        // This note is reached from Plain, Notes[0] and Grid[1, 2]. The copy must contain one new
        // note in those three places, not three separate ones.
        var first = new Note { Text = "first", Target = m_Child, Cache = "cached" };
        first.Children.Add(new Note { Text = "inner", Target = m_Outside });
        p.Inside = m_Child;
        p.Outside = m_Outside;
        p.InsideComponent = marker;
        p.Asset = m_Texture;
        p.Plain = first;
        p.Notes = [first, new Note { Text = "second", Target = m_Root }];
        p.Marks = [new Mark { Value = 1, Target = m_Child }, new Mark { Value = 2, Target = m_Outside }];
        p.Numbers = [1, 2, 3];
        p.Grid = new Note[2, 3];
        // Row 0 points inside the tree and row 1 outside, so one grid covers both remapped and
        // kept targets.
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
                p.Grid[row, col] = new Note { Text = $"{row}{col}", Target = row == 0 ? m_Child : m_Outside };
        // Replaces the note "12" made by the loop, which is why the grid case expects "first" as
        // its last text.
        p.Grid[1, 2] = first;
        // The comparer that ignores case is part of what must survive; a copy built with the
        // default comparer would not find "A".
        p.ByName = new Dictionary<string, Note>(StringComparer.OrdinalIgnoreCase) { ["a"] = new Note { Text = "keyed", Target = m_Child } };
        p.Cycle = new Note { Text = "loop" };
        // Closes a loop of two notes. A cloner that did not remember what it had already copied
        // would follow it without end.
        p.Cycle.Next = new Note { Text = "back", Next = p.Cycle };
        // Boxing hides the struct behind object, so the cloner can only learn its type from the
        // value itself.
        p.Boxed = new Mark { Value = 7, Target = m_Child };
        p.SharedNote = new Note { Text = "shared" };
        p.SharedEntries = [new Note { Text = "entry" }];
        p.Service = new Service { Value = 3 };
        p.Runtime = new Note();
        p.Callback = () => { };
        m_Source = p;

        // The source has to be complete by now: the copy is made once, and nothing set on it later
        // would reach the copied probe.
        var copyRoot = SceneObject.Instantiate(m_Root);
        m_Copy = copyRoot.GetComponent<Probe>()!;
        m_CopiedChild = copyRoot.Transform.Find("child")!.Owner;
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Tmp.Dispose();
    }

    /// <summary>
    /// Each name must match a case label in the switch below; one without a label falls to the
    /// default branch and fails instead of passing unchecked.
    /// </summary>
    public static TheoryData<string> FieldKinds =>
    [
        "engine object inside the tree",
        "component inside the tree",
        "engine object outside the tree",
        "asset",
        "plain class",
        "list of plain classes",
        "array of structs",
        "array of numbers",
        "grid of plain classes",
        "dictionary of plain classes",
        "struct held as an object",
        "one object referenced twice",
        "cycle",
        "shared-marked field",
        "shared-marked list with entries of its own",
        "class not marked as data",
        "non-serialized field",
        "delegate",
    ];

    [Theory]
    [MemberData(nameof(FieldKinds))]
    public void EachKindOfFieldIsRemappedCopiedOrSharedByTheRule(string kind)
    {
        Probe s = m_Source, c = m_Copy;
        switch (kind)
        {
            case "engine object inside the tree":
                Assert.Same(m_CopiedChild, c.Inside);
                break;
            case "component inside the tree":
                Assert.Same(m_CopiedChild.GetComponent<Marker>(), c.InsideComponent);
                break;
            case "engine object outside the tree":
                Assert.Same(m_Outside, c.Outside);
                break;
            case "asset":
                Assert.Same(m_Texture, c.Asset);
                break;
            case "plain class":
                Assert.NotSame(s.Plain, c.Plain);
                Assert.Equal("first", c.Plain!.Text);
                Assert.Same(m_CopiedChild, c.Plain.Target);
                Assert.NotSame(s.Plain!.Children[0], c.Plain.Children[0]);
                Assert.Same(m_Outside, c.Plain.Children[0].Target);
                // Changing the copy's text and emptying its list must leave the source at "first"
                // with one child, which shows that the nested list was copied as well as the note.
                c.Plain.Text = "changed";
                c.Plain.Children.Clear();
                Assert.Equal(("first", 1), (s.Plain.Text, s.Plain.Children.Count));
                break;
            case "list of plain classes":
                Assert.NotSame(s.Notes, c.Notes);
                Assert.Equal(["first", "second"], c.Notes!.Select(n => n.Text));
                Assert.All(c.Notes!.Zip(s.Notes!), pair => Assert.NotSame(pair.Second, pair.First));
                // The second note targets m_Root, so its copy must target the copied root, reached
                // here as the parent of the copied child.
                Assert.Same(m_CopiedChild.Transform.Parent!.Owner, c.Notes![1].Target);
                break;
            case "array of structs":
                Assert.NotSame(s.Marks, c.Marks);
                Assert.Equal([1, 2], c.Marks!.Select(m => m.Value));
                Assert.Same(m_CopiedChild, c.Marks![0].Target);
                Assert.Same(m_Outside, c.Marks[1].Target);
                // Writing 9 into the copy's array must leave the source's 1, which a shared array
                // would not.
                c.Marks[0].Value = 9;
                Assert.Equal(1, s.Marks![0].Value);
                break;
            case "array of numbers":
                Assert.NotSame(s.Numbers, c.Numbers);
                Assert.Equal([1, 2, 3], c.Numbers!);
                break;
            case "grid of plain classes":
                Assert.NotSame(s.Grid, c.Grid);
                // The shape is checked apart from the contents, since Cast flattens the grid row
                // by row and would give the same six texts for a 3 by 2 one.
                Assert.Equal((2, 3), (c.Grid!.GetLength(0), c.Grid.GetLength(1)));
                Assert.Equal(["00", "01", "02", "10", "11", "first"], c.Grid.Cast<Note>().Select(n => n.Text));
                Assert.All(c.Grid.Cast<Note>().Zip(s.Grid!.Cast<Note>()), pair => Assert.NotSame(pair.Second, pair.First));
                Assert.Same(m_CopiedChild, c.Grid[0, 1].Target);
                Assert.Same(m_Outside, c.Grid[1, 0].Target);
                // Identity has to hold across fields, not only within one collection.
                Assert.Same(c.Plain, c.Grid[1, 2]);
                break;
            case "dictionary of plain classes":
                Assert.NotSame(s.ByName, c.ByName);
                Assert.Same(s.ByName!.Comparer, c.ByName!.Comparer);
                // The copy is asked for "A" although the key is "a", so this lookup throws unless
                // the comparer came along.
                Assert.NotSame(s.ByName["a"], c.ByName["A"]);
                Assert.Same(m_CopiedChild, c.ByName["a"].Target);
                break;
            case "struct held as an object":
                var mark = Assert.IsType<Mark>(c.Boxed);
                Assert.Equal(7, mark.Value);
                Assert.Same(m_CopiedChild, mark.Target);
                break;
            case "one object referenced twice":
                Assert.Same(c.Plain, c.Notes![0]);
                break;
            case "cycle":
                Assert.NotSame(s.Cycle, c.Cycle);
                Assert.Equal(("loop", "back"), (c.Cycle!.Text, c.Cycle.Next!.Text));
                // Two steps from the copied note must lead back to that same copy; ending at the
                // source note would mean the loop was only half copied.
                Assert.Same(c.Cycle, c.Cycle.Next.Next);
                break;
            case "shared-marked field":
                Assert.Same(s.SharedNote, c.SharedNote);
                break;
            case "shared-marked list with entries of its own":
                Assert.NotSame(s.SharedEntries, c.SharedEntries);
                Assert.Same(s.SharedEntries![0], c.SharedEntries![0]);
                // Clearing the copy's list leaves the source with its single entry, so only the
                // entries are shared.
                c.SharedEntries.Clear();
                Assert.Single(s.SharedEntries);
                break;
            case "class not marked as data":
                Assert.Same(s.Service, c.Service);
                break;
            case "non-serialized field":
                Assert.Null(c.Runtime);
                // The attribute counts inside nested data too, not just on the component's own
                // fields. The source keeps its "cached" text.
                Assert.Null(c.Plain!.Cache);
                Assert.Equal("cached", s.Plain!.Cache);
                break;
            case "delegate":
                Assert.Null(c.Callback);
                break;
            default:
                Assert.Fail("no check for " + kind);
                break;
        }
    }
}
