/*
 * Checks a component that holds one unkeyed value and a table of values under string keys, on
 * scene objects run by a headless host. A test creates its host before any scene object, and the
 * host's `using` ends it. The tests cover how keyed writes and reads behave, that values are held
 * by reference, and what a cloned object's component still shares with its source.
 */
using Engine;
using GamePlugin;
using TestSupport;

namespace Client.Tests.Hosting;

public class DataComponentTests
{
    [Fact]
    public void KeyedValuesFollowTheirRules()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var data = new SceneObject("launcher").AddComponent<DataComponent>();

        Assert.Null(data.GetObject());
        Assert.Null(data.GetObject("Fov"));
        Assert.False(data.HasTable); // reading a key makes no table

        // A second add under a key in use replaces the value without throwing, so the last write
        // wins.
        data.AddObject("CHANNELID", "quick");
        data.AddObject("CHANNELID", "taptap");
        Assert.Equal("taptap", data.GetObject("CHANNELID"));

        data.AddObject("Fov", 60f);
        Assert.Null(data.GetObject("fov")); // letter case counts
        Assert.Equal(60f, (float)data.GetObject("Fov")!);

        // A stored null reads back exactly like a key that was never added, so GetObject alone
        // cannot tell the two apart.
        data.AddObject("empty", null);
        Assert.Null(data.GetObject("empty"));
        Assert.Null(data.GetObject("missing"));
    }

    [Fact]
    public void FreeSlotIsSharedNotCopied()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var value = new List<int> { 1 };
        var made = new DataComponent(value);
        Assert.Same(value, made.GetObject());

        var data = new SceneObject("o").AddComponent<DataComponent>();
        data.SetObject(value);
        value.Add(2);
        Assert.Same(value, data.GetObject());
        Assert.Null(data.GetObject("anything"));
    }

    [Fact]
    public void CloneHasATableOfItsOwnHoldingTheVeryValuesStored()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var camera = new SceneObject("cam");
        var child = new SceneObject("child");
        child.Transform.SetParent(camera.Transform, false);
        var data = camera.AddComponent<DataComponent>();
        var slot = new List<int> { 1 };
        var keyed = new List<string> { "a" };
        data.SetObject(slot);
        data.AddObject("list", keyed);
        // The child lies inside the hierarchy that gets cloned. The copy must still point to this
        // child, not to the child's own clone.
        data.AddObject("child", child);
        data.AddObject("Fov", 45f);

        var copy = SceneObject.Instantiate(camera).GetComponent<DataComponent>()!;
        copy.AddObject("Fov", 90f);

        Assert.Equal(45f, (float)data.GetObject("Fov")!);
        Assert.Equal(90f, (float)copy.GetObject("Fov")!);
        Assert.Same(slot, copy.GetObject());
        Assert.Same(keyed, copy.GetObject("list"));
        Assert.Same(child, copy.GetObject("child"));

        // The unkeyed slot follows the same rule: a scene object in it is not remapped to its
        // clone.
        data.SetObject(child);
        Assert.Same(child, SceneObject.Instantiate(camera).GetComponent<DataComponent>()!.GetObject());
    }
}
