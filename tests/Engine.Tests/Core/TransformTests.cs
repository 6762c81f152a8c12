/*
 * Checks the Transform hierarchy and its rotation helpers. The hierarchy tests build small parent
 * and child trees on a host, then compare local and world placement, child order and the scene's
 * root list. The rotation tests call static functions and need no host. Floating-point results are
 * compared within a tolerance, and rotations through the size of their quaternion dot product,
 * because q and -q describe the same rotation.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Rotations through sine and cosine leave small rounding errors, so the distance between the
    /// points must be below 0.0001 instead of zero.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacementComposesTheParentsScaleRotationAndPosition()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, false);
        // The local point is scaled first, then turned, then moved: (1, 0, 0) becomes (2, 0, 0),
        // then (0, 0, -2), and with the parent's position (10, 0, -2).
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // a quarter turn about y takes +x to -z and +z (forward) to +x
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Writing the world position works back through the parent: the point equals the parent's
        // own position, so the local position becomes zero.
        child.Transform.Position = new Vector3(10, 0, 0);
        Near(Vector3.Zero, child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsTheWorldPositionOnlyWhenAskedAndMakesTheLastChild(bool keepWorld)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        var b = new SceneObject("b");
        var existing = new SceneObject("existing");
        // Attached before b, so it holds index 0 and shows that a newly parented object goes to
        // the end.
        existing.Transform.SetParent(a.Transform);
        b.Transform.LocalPosition = new Vector3(1, 1, 1);

        b.Transform.SetParent(a.Transform, keepWorld);

        // Keeping the world position leaves b at (1, 1, 1). Otherwise its local (1, 1, 1) is kept
        // and now counts from the parent at (5, 0, 0), which gives (6, 1, 1).
        Near(keepWorld ? new Vector3(1, 1, 1) : new Vector3(6, 1, 1), b.Transform.Position);
        Assert.Equal(new[] { "existing", "b" }, a.Transform.Children.Select(c => c.Owner.Name));
        Assert.Equal(1, b.Transform.SiblingIndex);
        // Root objects are those without a parent, so b leaves the scene's root list here and
        // returns to it when detached.
        Assert.DoesNotContain(b, host.World.ActiveScene.RootObjects);

        a.Transform.DetachChildren();
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.Contains(b, host.World.ActiveScene.RootObjects);
        Near(keepWorld ? new Vector3(1, 1, 1) : new Vector3(6, 1, 1), b.Transform.Position); // detaching keeps the world position
    }

    /// <summary>
    /// Lengths other than 1, as in (0, 0, -3) and (1, 2, 3), check that the direction need not be
    /// normalized by the caller.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { new Vector3(0, 0, 1), Vector3.UnitY },
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(0, 0, -3), Vector3.UnitY },
        { new Vector3(1, 2, 3), Vector3.UnitY },
        { new Vector3(0, 1, 0), Vector3.UnitY }, // up parallel to the direction
        { new Vector3(0, 0, 1), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void ALookRotationPointsForwardAlongTheDirectionWithUpTowardsUp(Vector3 direction, Vector3 up)
    {
        var q = Transform.LookRotation(direction, up);

        Near(Vector3.Normalize(direction), Vector3.Transform(Vector3.UnitZ, q));
        // The turned up vector must stand at a right angle to the direction, even when the
        // requested up does not; it only leans towards that up.
        var turnedUp = Vector3.Transform(Vector3.UnitY, q);
        Assert.True(MathF.Abs(Vector3.Dot(turnedUp, Vector3.Normalize(direction))) < 1e-4f);
        // When up is nearly parallel to the direction, a perpendicular vector has a dot product
        // with it close to zero, so its sign says nothing. The row (0, 1, 0) with UnitY gives 1
        // and is skipped; (1, 2, 3) gives about 0.53 and is checked.
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(direction), up)) < 0.99f)
            Assert.True(Vector3.Dot(turnedUp, up) > 0f);
    }

    [Fact]
    public void TheIdentityLooksAlongPositiveZWithYUp()
    {
        var q = Transform.LookRotation(Vector3.UnitZ, Vector3.UnitY);

        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, q)) > 0.99999f);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(10f, 200f, 30f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));

        // The rotations are compared, not the angles, because different angle triples can describe
        // the same rotation and ToEuler may return another one.
        var back = Transform.FromEuler(Transform.ToEuler(q));

        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void AnObjectCannotBeParentedUnderItselfOrItsChild()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);

        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        // b is already a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        // The rejected calls must leave the existing link as it was.
        Assert.Same(a.Transform, b.Transform.Parent);
    }
}
