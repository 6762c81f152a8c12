/*
 * Checks that a click on the button drawn by Look copies the objects in its prefabs array into the
 * scene. Click feeds the mouse through the host's input state, and Roots finds the results by
 * their "(Clone)" name among the root objects of the active scene. The component needs one host
 * step before the first click.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Client.Tests.Components;

public sealed class LookTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;

    public LookTests() => m_Host = TestHosts.Create(m_Folder, configure: s => { s.ScreenWidth = 800; s.ScreenHeight = 600; });

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    /// <summary>Presses and releases the left button over the GUI point (x, y down from the top).</summary>
    private void Click(float x, float y)
    {
        // Mouse positions count up from the bottom of the 600-high screen, so GUI point (40, 25)
        // becomes (40, 575). Press and release need a frame each to register as a click.
        m_Host.InputState.MousePosition = new Vector2(x, 600 - y);
        m_Host.InputState.SetMouseButton(0, true);
        m_Host.Step();
        m_Host.InputState.SetMouseButton(0, false);
        m_Host.Step();
    }

    private static SceneObject Prefab(string name, Vector3 position, float yaw, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null)
            o.Transform.SetParent(parent);
        // Position is set after the parent, so it is a world position: under the holder at x =
        // 100, "b" still stands at x = 105.
        o.Transform.Position = position;
        o.Transform.Rotation = Transform.FromEuler(new Vector3(0, yaw, 0));
        return o;
    }

    private static List<SceneObject> Roots(string name) =>
        Runtime.World.ActiveScene.RootObjects.Where(r => r.Name == name).ToList();

    [Fact]
    public void EachClickOfTheButtonCopiesEveryObjectAtItsOwnPlaceWithoutAParent()
    {
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(100, 0, 0);
        var a = Prefab("a", new Vector3(1, 2, 3), 30);
        var b = Prefab("b", new Vector3(105, 0, 5), 90, holder.Transform);
        var look = new SceneObject("look").AddComponent<Look>();
        look.prefabs = [a, b];
        m_Host.Step();

        Click(40, 25);
        var copiesA = Roots("a(Clone)");
        var copiesB = Roots("b(Clone)");
        Assert.Single(copiesA);
        Assert.Single(copiesB);
        Assert.Equal(a.Transform.Position, copiesA[0].Transform.Position);
        Assert.Equal(a.Transform.Rotation, copiesA[0].Transform.Rotation);
        Assert.Null(copiesB[0].Transform.Parent);
        // The world position of "b" is worked out through its parent, so a small float error is
        // allowed.
        Assert.True(Vector3.Distance(b.Transform.Position, copiesB[0].Transform.Position) < 1e-4f);

        Click(40, 25);
        Assert.Equal(2, Roots("a(Clone)").Count);
        // A click beside the button copies nothing.
        Click(200, 25);
        Assert.Equal(2, Roots("b(Clone)").Count);
    }

    [Fact]
    public void AnEmptySlotStopsTheCopyingThereWithAnErrorLine()
    {
        var a = Prefab("a", Vector3.Zero, 0);
        var c = Prefab("c", Vector3.Zero, 0);
        var look = new SceneObject("look").AddComponent<Look>();
        // The null sits between two valid objects to show the order: "a" is copied before it, "c"
        // after it is not reached.
        look.prefabs = [a, null, c];
        m_Host.Step();
        Click(40, 25);
        Assert.Single(Roots("a(Clone)"));
        Assert.Empty(Roots("c(Clone)"));
        Assert.Single(m_Host.Messages(LogType.Error), m => m.StartsWith("Look:", StringComparison.Ordinal));

        // Without an array the click adds nothing, so the count of copies stays at one.
        look.prefabs = null;
        Click(40, 25);
        Assert.Single(Roots("a(Clone)"));
    }
}
