/*
 * Runs a seeded random scene of box colliders through repeated frames and compares fast results
 * with slow ones. ScatteredBoxes builds the scene and changes it between frames. One test compares
 * each collider's kept frame shape with its WorldBox, and the others compare TriggerBroadPhase
 * with TriggerEvents.FindOverlapsOneByOne. Within a frame the order is step, compare, then change,
 * so that the next step has to pick up what changed.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests.Physics;

/// <summary>
/// The collider stage's shortcuts against the long way: frame shapes kept from earlier frames against shapes
/// worked out afresh, and the sorted search for trigger pairs against testing every trigger with every collider.
/// </summary>
public class ColliderBroadPhaseTests
{
    /// <summary>
    /// Draws everything from one seeded generator, so a failing seed replays the same scene and
    /// changes. Adding or reordering a draw alters the whole sequence after it.
    /// </summary>
    private sealed class ScatteredBoxes
    {
        public readonly List<SceneObject> Objects = new();
        public readonly List<BoxCollider> Boxes = new();
        public readonly Random Random;

        public ScatteredBoxes(int seed) => Random = new Random(seed);

        /// <summary>
        /// NextDouble lies in 0 to 1, so the result runs from -range up to, but not including,
        /// range.
        /// </summary>
        private float Next(float range) => (float)(Random.NextDouble() * 2 - 1) * range;

        private Vector3 NextVector(float range) => new(Next(range), Next(range), Next(range));

        public void Populate(int objects)
        {
            for (int i = 0; i < objects; i++)
            {
                var o = new SceneObject("o" + i);
                o.Transform.LocalPosition = NextVector(6);
                // About one object in three hangs below an earlier one. Choosing only from objects
                // already listed means no loop can form, and chains several levels deep can arise.
                if (Objects.Count > 0 && Random.Next(3) == 0)
                    o.Transform.SetParent(Objects[Random.Next(Objects.Count)].Transform, false);
                Objects.Add(o);
                int colliders = Random.Next(4) == 0 ? 2 : 1; // now and then two on one object
                for (int c = 0; c < colliders; c++)
                {
                    var box = o.AddComponent<BoxCollider>();
                    // The 0.2 keeps each edge above zero; edges run from 0.2 to 2.2.
                    box.Size = new Vector3(0.2f + Math.Abs(Next(2)), 0.2f + Math.Abs(Next(2)), 0.2f + Math.Abs(Next(2)));
                    box.Center = NextVector(0.5f);
                    box.IsTrigger = Random.Next(4) == 0;
                    Boxes.Add(box);
                }
            }
        }

        /// <summary>A handful of changes of the kinds that move a collider's world shape, or none at all.</summary>
        public void Stir()
        {
            // Zero to five changes. Frames without any matter too, since that is when kept shapes
            // and pairs can be reused.
            int changes = Random.Next(6);
            for (int n = 0; n < changes; n++)
            {
                var o = Objects[Random.Next(Objects.Count)];
                if (o.IsDestroyed)
                    continue;
                // Drawn separately from the object, so the box may well belong to another one. It
                // may also be destroyed, because Boxes keeps its entries, hence the test in each
                // case that touches it.
                var box = Boxes[Random.Next(Boxes.Count)];
                switch (Random.Next(11))
                {
                    case 0: o.Transform.LocalPosition += NextVector(1.5f); break;
                    case 1: o.Transform.LocalEulerAngles = NextVector(180); break;
                    case 2: o.Transform.LocalScale = new Vector3(0.5f + Math.Abs(Next(1.5f)), 1, 0.5f + Math.Abs(Next(1.5f))); break;
                    case 3:
                        var parent = Objects[Random.Next(Objects.Count)];
                        // Hanging an object below its own descendant would close a loop in the
                        // tree. The random flag tries both ways of attaching: keeping the world
                        // placement or the local one.
                        if (!parent.IsDestroyed && !parent.Transform.IsChildOf(o.Transform))
                            o.Transform.SetParent(parent.Transform, Random.Next(2) == 0);
                        break;
                    case 4: o.Transform.SetParent(null); break;
                    case 5: if (!box.IsDestroyed) box.Size = new Vector3(0.2f + Math.Abs(Next(3)), 1, 1); break;
                    case 6: if (!box.IsDestroyed) box.Center = NextVector(1); break;
                    case 7: if (!box.IsDestroyed) box.IsTrigger = !box.IsTrigger; break;
                    case 8: if (!box.IsDestroyed) box.Enabled = !box.Enabled; break;
                    case 9: o.SetActive(!o.ActiveSelf); break;
                    // Comes up in about one change in 44, so the scene thins out slowly and keeps
                    // enough boxes to compare.
                    case 10: if (Random.Next(4) == 0) HostObject.DestroyNow(box); break;
                }
            }
        }
    }

    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 40)]
    [InlineData(3, 40)]
    [InlineData(4, 120)]
    [InlineData(5, 120)]
    public void KeptFrameShapesEqualShapesWorkedOutAfresh(int seed, int objects)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var world = new ScatteredBoxes(seed);
        world.Populate(objects);
        var system = ColliderSystem.For(host.World);
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            foreach (var c in system.Colliders)
            {
                // The comparisons below are exact, without tolerance: a kept shape has to be the
                // very numbers a new calculation gives.
                var fresh = c.WorldBox;
                Assert.Equal(fresh.Enclosing, c.FrameBounds);
                Assert.Equal(fresh.Center, c.FrameBox.Center);
                Assert.Equal(fresh.Half, c.FrameBox.Half);
                Assert.Equal((fresh.AxisX, fresh.AxisY, fresh.AxisZ), (c.FrameBox.AxisX, c.FrameBox.AxisY, c.FrameBox.AxisZ));
            }
            world.Stir();
        }
    }

    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 40)]
    [InlineData(3, 40)]
    [InlineData(4, 120)]
    [InlineData(5, 120)]
    [InlineData(6, 300)]
    public void TheSortedSearchFindsThePairsOneByOneTestingFindsInTheSameOrder(int seed, int objects)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var world = new ScatteredBoxes(seed);
        world.Populate(objects);
        var system = ColliderSystem.For(host.World);
        // One instance serves all 60 frames, so whatever it keeps from one search to the next is
        // put to the test; a new one per frame would hide stale state.
        var broadPhase = new TriggerBroadPhase();
        var expected = new List<(Collider, Collider)>();
        var found = new List<(Collider, Collider)>();
        int pairsSeen = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            expected.Clear();
            found.Clear();
            TriggerEvents.FindOverlapsOneByOne(system.Colliders, expected);
            broadPhase.FindOverlaps(system.Colliders, system.FrameBounds, system.Version, found);
            // Lists compare element by element, so the order of the pairs and the order within
            // each pair must agree as well.
            Assert.Equal(expected, found);
            pairsSeen += expected.Count;
            world.Stir();
        }
        // Two empty lists are equal too, so without this a scene with no overlaps would pass and
        // prove nothing.
        Assert.True(pairsSeen > 0, "the scene never made a pair");
    }

    [Theory]
    [InlineData(float.NaN, 0f)]                    // a box with no number for a place meets nothing
    [InlineData(float.PositiveInfinity, 0f)]       // one far out of reach
    [InlineData(0f, float.PositiveInfinity)]       // one of unbounded size
    [InlineData(0f, 1e30f)]                        // one so wide that every box lies within its reach
    [InlineData(1e7f, 1f)]                         // far from the origin, where floats are coarse
    public void UnusualBoxesGiveTheSamePairsBothWays(float x, float size)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var world = new ScatteredBoxes(7);
        world.Populate(30);
        var odd = new SceneObject("odd");
        odd.Transform.Position = new Vector3(x, 0, 0);
        var box = odd.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1, 1);
        box.IsTrigger = true;
        var near = new SceneObject("near");
        // Puts an ordinary box beside the odd one, or at the origin when x is not finite. At 1e7
        // neighbouring floats are 1 apart, so adding 0.5 rounds back to 1e7 and both boxes share
        // one position.
        near.Transform.Position = new Vector3(float.IsFinite(x) ? x + 0.5f : 0, 0, 0);
        near.AddComponent<BoxCollider>();
        var system = ColliderSystem.For(host.World);
        var broadPhase = new TriggerBroadPhase();
        for (int frame = 0; frame < 3; frame++)
        {
            host.Step();
            var expected = new List<(Collider, Collider)>();
            var found = new List<(Collider, Collider)>();
            TriggerEvents.FindOverlapsOneByOne(system.Colliders, expected);
            broadPhase.FindOverlaps(system.Colliders, system.FrameBounds, system.Version, found);
            Assert.Equal(expected, found);
            // Takes effect at the next step: the odd box is a trigger in frame 0, solid in frame 1
            // and a trigger again in frame 2.
            box.IsTrigger = frame != 0; // the odd box as a solid one too
        }
    }
}
