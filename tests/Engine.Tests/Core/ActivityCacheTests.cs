using TestSupport;

namespace Engine.Tests.Core;

/// <summary>
/// The cached "active in hierarchy" and "active and enabled" answers against the same answers worked out by
/// walking the hierarchy, after every activation, parenting and destruction change, including changes made by
/// behaviours in the middle of a frame's stages.
/// </summary>
public class ActivityCacheTests
{
    /// <summary>What a scripted run knows: its objects, its probes, the steps still to run and what went wrong.</summary>
    private sealed class Script
    {
        public readonly List<SceneObject> Objects = new();
        public readonly List<Probe> Probes = new();
        public readonly List<(int Frame, string Stage, string Caller, string Op)> Steps = new();
        public readonly List<string> Mismatches = new();
        public readonly List<string> Ran = new();

        public SceneObject? Named(string name)
        {
            for (int i = Objects.Count - 1; i >= 0; i--)
                if (Objects[i].Name == name && !Objects[i].IsDestroyed)
                    return Objects[i];
            return null;
        }

        /// <summary>Compares the cached answers of everything ever made with the walked ones.</summary>
        public void Check(string where)
        {
            foreach (var o in Objects)
                if (o.ActiveInHierarchy != o.ComputeActiveInHierarchy())
                    Mismatches.Add($"{where}: object {o.Name} cached {o.ActiveInHierarchy}");
            foreach (var p in Probes)
                if (p.IsActiveAndEnabled != p.ComputeActiveAndEnabled())
                    Mismatches.Add($"{where}: probe {p.Tag} cached {p.IsActiveAndEnabled}");
        }

        public void RunSteps(string stage, Probe caller)
        {
            for (int i = 0; i < Steps.Count; i++)
            {
                var s = Steps[i];
                if (s.Frame != Clock.FrameCount || s.Stage != stage || s.Caller != caller.Tag)
                    continue;
                Steps.RemoveAt(i--);
                Apply(s.Op);
                Check($"frame {s.Frame} {stage} of {caller.Tag} after '{s.Op}'");
            }
        }

        public void Apply(string op)
        {
            var parts = op.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var target = Named(parts[0]);
            if (target == null)
                return; // destroyed by an earlier step
            var other = parts.Length > 2 ? Named(parts[2]) : null;
            switch (parts[1])
            {
                case "off": target.SetActive(false); break;
                case "on": target.SetActive(true); break;
                case "parent":
                case "attach":
                    if (other != null && other.Transform.IsChildOf(target.Transform))
                        return; // would make a cycle
                    target.Transform.SetParent(other?.Transform, parts[1] == "parent");
                    break;
                case "detach": target.Transform.DetachChildren(); break;
                case "destroy": HostObject.Destroy(target); break;
                case "destroyNow": HostObject.DestroyNow(target); break;
                case "disable": SetEnabled(target, false); break;
                case "enable": SetEnabled(target, true); break;
                case "dropProbe": HostObject.DestroyNow(target.GetComponent<Probe>()); break;
                case "addProbe": AddProbe(target, target.Name + "+"); break;
                case "clone":
                    var copy = SceneObject.Instantiate(target, other?.Transform);
                    Adopt(copy);
                    break;
                case "load":
                    Runtime.World.LoadScene("next");
                    break;
                default: throw new ArgumentException("unknown step " + op);
            }
        }

        private static void SetEnabled(SceneObject o, bool enabled)
        {
            if (o.GetComponent<Probe>() is { } p)
                p.Enabled = enabled;
        }

        /// <summary>Registers a copied tree: its objects under their own names, its probes under tags of their own.</summary>
        private void Adopt(SceneObject root)
        {
            Objects.Add(root);
            foreach (var p in root.GetComponents<Probe>())
                if (!Probes.Contains(p))
                {
                    p.Tag = root.Name;
                    Probes.Add(p);
                }
            foreach (var child in root.Transform.Children)
                Adopt(child.Owner);
        }

        public Probe AddProbe(SceneObject o, string tag)
        {
            var p = o.AddComponent<Probe>();
            p.Tag = tag;
            p.Script = this;
            if (!Probes.Contains(p))
                Probes.Add(p);
            return p;
        }
    }

    private sealed class Probe : Behaviour
    {
        public Script? Script;
        public string Tag = "";

        private void Visit(string stage)
        {
            if (Script == null)
                return;
            Script.Check($"frame {Clock.FrameCount} {stage} of {Tag} before");
            if (stage is "frame" or "late" or "gui")
            {
                if (!ComputeActiveAndEnabled())
                    Script.Mismatches.Add($"frame {Clock.FrameCount}: {Tag} got its {stage} callback while inactive");
                Script.Ran.Add($"{Clock.FrameCount}:{stage}:{Tag}");
            }
            Script.RunSteps(stage, this);
        }

        protected internal override void OnEnabled() => Visit("enable");
        protected internal override void OnDisabled() => Visit("disable");
        protected internal override void OnFirstFrame() => Visit("first");
        protected internal override void OnFrame() => Visit("frame");
        protected internal override void OnLateFrame() => Visit("late");
        protected internal override void OnGuiPass() => Visit("gui");
        protected internal override void OnDestroyed() => Visit("destroyed");
    }

    // The scene of every run: A > B > C, A > D, and a root E; each object has a probe tagged with its name.
    private static Script Build(HeadlessHost host)
    {
        var script = new Script();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var c = new SceneObject("C");
        var d = new SceneObject("D");
        var e = new SceneObject("E");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        d.Transform.SetParent(a.Transform);
        script.Objects.AddRange([a, b, c, d, e]);
        foreach (var o in script.Objects)
            script.AddProbe(o, o.Name);
        script.Check("built");
        host.Step(); // first frames
        return script;
    }

    private static void Run(Script script, HeadlessHost host, int lastFrame)
    {
        while (Clock.FrameCount < lastFrame && !host.HasQuit)
        {
            host.Step();
            script.Check($"end of frame {Clock.FrameCount}");
        }
    }

    private static Script RunSequence(HeadlessHost host, string sequence)
    {
        var script = Build(host);
        int lastFrame = 1;
        foreach (var step in sequence.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // "frame/stage/caller: op"
            var colon = step.IndexOf(':');
            var where = step[..colon].Split('/');
            int frame = int.Parse(where[0]);
            script.Steps.Add((frame, where[1], where[2], step[(colon + 1)..].Trim()));
            lastFrame = Math.Max(lastFrame, frame + 1);
        }
        Run(script, host, lastFrame);
        return script;
    }

    [Theory]
    [InlineData("2/frame/A: B off")]                                        // a later behaviour's subtree goes inactive before its turn
    [InlineData("2/frame/C: A off | 2/late/E: A on")]                       // off during one stage, on again in a later one
    [InlineData("2/frame/B: B off | 2/frame/E: B on")]                      // a behaviour turns its own object off, another turns it back on
    [InlineData("2/frame/A: C parent E | 2/frame/E: E off")]                // moved under another root, which then goes off
    [InlineData("2/frame/A: A off | 2/frame/E: C parent E | 3/frame/E: C parent A")] // out of an inactive tree and back into it
    [InlineData("2/frame/E: B attach - | 2/late/B: A off")]                 // made a root without keeping its place
    [InlineData("2/frame/A: D destroyNow | 2/frame/B: A off | 2/gui/E: A on")]
    [InlineData("2/frame/A: B destroy | 2/late/E: A off | 3/frame/E: A on")] // destroyed at the end of the frame while its parent is off
    [InlineData("2/frame/A: A detach | 2/frame/E: A off")]                  // children become roots, then the old parent goes off
    [InlineData("2/frame/A: C disable | 2/frame/B: B off | 2/frame/D: B on | 3/frame/E: C enable")]
    [InlineData("2/frame/A: C dropProbe | 2/frame/B: C addProbe | 2/frame/E: C off")]
    [InlineData("2/frame/A: B off | 2/frame/D: B clone E | 2/late/E: B on")] // a copy of an inactive tree
    [InlineData("2/frame/A: A clone | 2/frame/E: A(Clone) off | 3/frame/E: A(Clone) on")]
    [InlineData("2/frame/E: A off | 2/frame/E: A clone | 3/frame/E: A(Clone) on")] // a copy of an inactive root, left a root
    [InlineData("2/frame/E: C off | 2/frame/E: A clone | 3/frame/E: C on")]    // a copy whose inner object is inactive
    [InlineData("2/frame/A: A off | 2/frame/E: load | 3/frame/E: E on")]    // the scene replaced in the middle of a frame
    [InlineData("2/disable/B: C parent E | 2/frame/A: A off")]              // a change made from inside a disable callback
    [InlineData("2/enable/C: D off | 2/frame/A: A off | 2/late/E: A on")]   // a change made from inside an enable callback
    [InlineData("2/destroyed/C: B off | 2/destroyed/B: E parent D | 2/frame/A: B destroyNow")] // changes made from inside destroy callbacks
    public void EveryChangeKeepsTheCachedAnswersExact(string sequence)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var script = RunSequence(host, sequence);
        Assert.Empty(script.Mismatches);
        Assert.Empty(script.Steps); // every step found its caller
    }

    [Fact]
    public void AFrameStageSeesChangesMadeEarlierInTheSameStage()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        // In frame 2 A turns B's tree off (B and C miss the frame), D moves C under E, and E turns B on again
        // before the late stage (B and C are back for it).
        var script = RunSequence(host, "2/frame/A: B off | 2/frame/D: C parent E | 2/frame/E: B on");
        Assert.Empty(script.Mismatches);
        Assert.Equal(
            new[] { "2:frame:A", "2:frame:D", "2:frame:E", "2:late:A", "2:late:B", "2:late:C", "2:late:D", "2:late:E" },
            script.Ran.Where(r => r.StartsWith("2:frame") || r.StartsWith("2:late")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void RandomSequencesKeepTheCachedAnswersExact(int seed)
    {
        string[] names = ["A", "B", "C", "D", "E"];
        string[] ops = ["off", "on", "on", "parent", "attach", "parent -", "detach", "destroy", "destroyNow", "disable", "enable", "addProbe", "dropProbe", "clone"];
        string[] stages = ["frame", "late", "gui", "enable", "disable", "first"];
        var random = new Random(seed);
        var steps = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            int frame = 2 + random.Next(8);
            string stage = stages[random.Next(stages.Length)];
            string caller = names[random.Next(names.Length)];
            string target = names[random.Next(names.Length)];
            string op = ops[random.Next(ops.Length)];
            if (op is "parent" or "attach" or "clone" && random.Next(3) > 0)
                op += " " + names[random.Next(names.Length)];
            steps.Add($"{frame}/{stage}/{caller}: {target} {op}");
        }
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var script = RunSequence(host, string.Join(" | ", steps));
        Assert.Empty(script.Mismatches);
    }
}
