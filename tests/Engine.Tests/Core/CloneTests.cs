/*
 * Checks what SceneObject.Instantiate copies, what it redirects and when the copy's callbacks run.
 * MakeTemplate builds a small tree whose components refer to each other, to a child and to an
 * object outside the tree. The tests clone it under a parent, at a given pose, or while inactive,
 * and compare the clone with the template. A host must be running before the template is built.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Core;

public class CloneTests
{
    private sealed class Settings : Behaviour
    {
        public int Speed = 1;
        public string Label = "";
        /// <summary>
        /// NonSerialized keeps a field out of the copy. The two counters below rely on it too, as a
        /// copied count would hide how often the clone's own callbacks ran.
        /// </summary>
        [NonSerialized] public int RuntimeOnly;
        /// <summary>
        /// Private, to show that cloning reaches non-public fields as well.
        /// </summary>
        private List<int> m_Steps = new();
        public SceneObject? ChildRef;
        public Part? PartRef;
        public SceneObject? Outside;
        public SceneObject?[] Refs = Array.Empty<SceneObject?>();
        /// <summary>
        /// The unusual comparer is part of the test: the clone's dictionary has to keep it.
        /// </summary>
        public Dictionary<string, SceneObject?> Named = new(StringComparer.OrdinalIgnoreCase);
        [NonSerialized] public int Created;
        [NonSerialized] public int FirstFrames;

        public List<int> Steps => m_Steps;

        protected internal override void OnCreated() => Created++;
        protected internal override void OnFirstFrame() => FirstFrames++;
    }

    private sealed class Part : Behaviour
    {
        public Settings? Owner2;
        [NonSerialized] public int Created;
        protected internal override void OnCreated() => Created++;
    }

    /// <summary>
    /// Builds Cell with the children Child and HiddenChild, plus a separate object outside.
    /// Settings on the root and Part on the child point at each other, which makes a cycle the
    /// cloner has to get through. Both components are added while their objects are active, so
    /// their OnCreated has run once by the time this returns.
    /// </summary>
    private static (SceneObject Template, Settings Settings, Part Part, SceneObject Outside) MakeTemplate()
    {
        var outside = new SceneObject("outside");
        var template = new SceneObject("Cell");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new SceneObject("Child");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        var hidden = new SceneObject("HiddenChild");
        hidden.Transform.SetParent(template.Transform, false);
        hidden.SetActive(false);

        var settings = template.AddComponent<Settings>();
        settings.Speed = 7;
        settings.Label = "cell";
        settings.RuntimeOnly = 99;
        settings.Steps.AddRange(new[] { 1, 2, 3 });
        settings.ChildRef = child;
        settings.Outside = outside;
        settings.Refs = new SceneObject?[] { child, outside, null };
        settings.Named["child"] = child;
        settings.Named["outside"] = outside;
        var part = child.AddComponent<Part>();
        part.Owner2 = settings;
        settings.PartRef = part;
        part.Enabled = false;
        return (template, settings, part, outside);
    }

    [Fact]
    public void ACloneCopiesChildrenComponentsAndSettingsAndPointsInsideItselfWhereTheTemplateDid()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (template, settings, part, outside) = MakeTemplate();
        var parent = new SceneObject("Content");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);

        // Cloning under a parent keeps the local position, (1, 2, 3), and does not correct for the
        // parent's offset of 100.
        var clone = SceneObject.Instantiate(template, parent.Transform);
        var cs = clone.GetComponent<Settings>()!;
        var cchild = clone.Transform.Find("Child")!.Owner;
        var cpart = cchild.GetComponent<Part>()!;

        Assert.Equal("Cell(Clone)", clone.Name);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), cchild.Transform.LocalScale);
        Assert.Equal(new[] { "Child", "HiddenChild" }, clone.Transform.Children.Select(c => c.Owner.Name));
        Assert.False(clone.Transform.Find("HiddenChild")!.Owner.ActiveSelf);

        Assert.Equal(7, cs.Speed);
        Assert.Equal("cell", cs.Label);
        // The template holds 99, but the field is not copied, so the clone shows the value of a
        // new component.
        Assert.Equal(0, cs.RuntimeOnly);
        Assert.Equal(new[] { 1, 2, 3 }, cs.Steps);
        Assert.NotSame(settings.Steps, cs.Steps);
        // References into the template's tree now lead to the matching parts of the clone, while
        // the one to the outside object is kept as it is. The array and the dictionary follow the
        // same rule for their elements.
        Assert.Same(cchild, cs.ChildRef);
        Assert.Same(cpart, cs.PartRef);
        Assert.Same(cs, cpart.Owner2);
        Assert.Same(outside, cs.Outside);
        Assert.Equal(new[] { cchild, outside, null }, cs.Refs);
        Assert.NotSame(settings.Refs, cs.Refs);
        Assert.Same(cchild, cs.Named["CHILD"]); // same comparer, value remapped
        Assert.Same(outside, cs.Named["outside"]);
        // Removing from the clone's dictionary must leave the template's two entries alone, so the
        // two cannot be one object.
        cs.Named.Remove("outside");
        Assert.Equal(2, settings.Named.Count);
        Assert.False(cpart.Enabled);

        // OnCreated has run during Instantiate, with no frame in between, whereas OnFirstFrame
        // waits for the next step.
        Assert.Equal(1, cs.Created);
        Assert.Equal(1, cpart.Created);
        Assert.Equal(0, cs.FirstFrames);
        host.Step();
        Assert.Equal(1, cs.FirstFrames);

        // The template itself must come through unchanged: same references, and no second
        // OnCreated.
        Assert.Same(child(template), settings.ChildRef);
        Assert.Equal(1, settings.Created);
        Assert.Equal(1, part.Created);
        static SceneObject child(SceneObject t) => t.Transform.Find("Child")!.Owner;
    }

    [Fact]
    public void ACloneAtAPositionAndRotationHasNoParent()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (template, _, _, _) = MakeTemplate();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var clone = SceneObject.Instantiate(template, new Vector3(5, 6, 7), rotation);

        Assert.Null(clone.Transform.Parent);
        Assert.Contains(clone, host.World.ActiveScene.RootObjects);
        Assert.Equal(new Vector3(5, 6, 7), clone.Transform.Position);
        // For unit quaternions a dot product near 1 means the same rotation, with some room for
        // rounding.
        Assert.True(Quaternion.Dot(rotation, clone.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void ACloneOfAnInactiveTemplateWaitsForItsActivationToBeCreated()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var (template, _, _, _) = MakeTemplate();
        // The template's own OnCreated ran before this. The clone takes over the inactive state,
        // so its callback is held back until SetActive(true).
        template.SetActive(false);

        var clone = SceneObject.Instantiate(template);
        var cs = clone.GetComponent<Settings>()!;
        Assert.Equal(0, cs.Created);

        clone.SetActive(true);
        Assert.Equal(1, cs.Created);
    }
}
