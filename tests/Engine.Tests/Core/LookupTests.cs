/*
 * Tests finding objects by name or path, and finding or adding components by type or type name.
 * The name tests build one fixed tree, run a query and turn the result back into a full path,
 * which tells the two objects called Logo apart. The component tests use Shape and its two derived
 * types to show that a lookup by the base type takes derived components too, in the order they
 * were added.
 */
using TestSupport;

namespace Engine.Tests.Core;

public class Shape : Behaviour
{
    /// <summary>
    /// Raised once per OnCreated, so 1 right after an add proves that creation ran inside the call.
    /// </summary>
    public int CreatedCount;
    protected internal override void OnCreated() => CreatedCount++;
}

public sealed class Circle : Shape
{
}

public sealed class Square : Shape
{
}

public class LookupTests
{
    /// <summary>
    /// Canvas (active) / Warning (inactive), Logo / Image;  Hidden (inactive) / Inner;  Other / Logo / Badge.
    /// </summary>
    private static void BuildHierarchy()
    {
        SceneObject Make(string name, SceneObject? parent, bool active = true)
        {
            var o = new SceneObject(name);
            if (parent != null)
                o.Transform.SetParent(parent.Transform);
            // Sets the object's own flag only. Inner is made active under the inactive Hidden, so
            // it is hidden by its parent alone.
            o.SetActive(active);
            return o;
        }
        var canvas = Make("Canvas", null);
        Make("Warning", canvas, active: false);
        var logo = Make("Logo", canvas);
        Make("Image", logo);
        var hidden = Make("Hidden", null, active: false);
        Make("Inner", hidden);
        var other = Make("Other", null);
        var otherLogo = Make("Logo", other);
        Make("Badge", otherLogo);
    }

    /// <summary>
    /// Walks from the object up to its root, putting each name in front, so Badge becomes
    /// "Other/Logo/Badge". A null result becomes "none", which lets the test data state a miss as
    /// text.
    /// </summary>
    private static string PathOf(SceneObject? o)
    {
        if (o == null)
            return "none";
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent)
            names.Insert(0, t.Owner.Name);
        return string.Join("/", names);
    }

    /// <summary>
    /// A name or path may start at any depth: "Logo/Badge" passes over Canvas/Logo, which has no
    /// Badge, and finds the one under Other. A leading slash ties the path to a root, so "/Logo"
    /// finds nothing. An inactive object, or one below it, is never a match here.
    /// </summary>
    [Theory]
    [InlineData("Canvas", "Canvas")]
    [InlineData("Logo", "Canvas/Logo")]
    [InlineData("Image", "Canvas/Logo/Image")]
    [InlineData("Warning", "none")]
    [InlineData("Hidden", "none")]
    [InlineData("Inner", "none")]
    [InlineData("Missing", "none")]
    [InlineData("Canvas/Logo", "Canvas/Logo")]
    [InlineData("Canvas/Logo/Image", "Canvas/Logo/Image")]
    [InlineData("Canvas/Warning", "none")]
    [InlineData("Other/Logo", "Other/Logo")]
    [InlineData("Logo/Badge", "Other/Logo/Badge")]
    [InlineData("/Other/Logo", "Other/Logo")]
    [InlineData("/Logo", "none")]
    [InlineData("Hidden/Inner", "none")]
    public void GlobalFindSeesActiveObjectsOnly(string query, string expected)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        BuildHierarchy();

        Assert.Equal(expected, PathOf(SceneObject.Find(query)));
    }

    /// <summary>
    /// Here a query goes down one level per name from the starting object. "Image" alone fails
    /// because it is a grandchild of Canvas, while "Logo/Image" names both steps.
    /// </summary>
    [Theory]
    [InlineData("Canvas", "Warning", "Canvas/Warning")]
    [InlineData("Canvas", "Logo/Image", "Canvas/Logo/Image")]
    [InlineData("Canvas", "Image", "none")]
    [InlineData("Canvas", "Logo/Missing", "none")]
    [InlineData("Hidden", "Inner", "Hidden/Inner")]
    public void ChildFindSeesInactiveChildrenToo(string from, string query, string expected)
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        BuildHierarchy();
        // Taken from the scene's roots because a global find would miss the inactive Hidden.
        var start = host.World.ActiveScene.RootObjects.Single(r => r.Name == from);

        Assert.Equal(expected, PathOf(start.Transform.Find(query)?.Owner));
    }

    [Fact]
    public void ComponentLookupsTakeDerivedTypesInComponentOrder()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("o");
        var square = o.AddComponent<Square>();
        var circle = o.AddComponent<Circle>();
        var child = new SceneObject("child");
        child.Transform.SetParent(o.Transform);
        var childShape = child.AddComponent<Circle>();
        var hiddenChild = new SceneObject("hidden");
        hiddenChild.Transform.SetParent(o.Transform);
        var hiddenShape = hiddenChild.AddComponent<Square>();
        hiddenChild.SetActive(false);

        // Both components are shapes; the square wins because it was added first.
        Assert.Same(square, o.GetComponent<Shape>());
        Assert.Same(circle, o.GetComponent<Circle>());
        Assert.Same(square, o.GetComponent(typeof(Shape)));
        Assert.Same(circle, o.GetComponent(typeof(Circle).FullName!));
        // The short class name works as well as the full one with its namespace.
        Assert.Same(circle, o.GetComponent("Circle"));
        Assert.Null(o.GetComponent("Engine.Tests.Core.Triangle"));
        Assert.Equal(new Shape[] { square, circle }, o.GetComponents<Shape>());
        // The object's own components come first, then those of its children; the inactive child
        // counts only when asked for.
        Assert.Equal(new Shape[] { square, circle, childShape }, o.GetComponentsInChildren<Shape>());
        Assert.Equal(new Shape[] { square, circle, childShape, hiddenShape }, o.GetComponentsInChildren<Shape>(includeInactive: true));
        // The transform holds index 0, ahead of the components added by the test.
        Assert.Same(o.Transform, o.Components[0]);
        // Gives back the square already there and does not add a second one.
        Assert.Same(square, o.GetOrAddComponent<Square>());
    }

    [Fact]
    public void AddingByTypeNameRunsCreationInsideTheCallOrFailsAsAnEngineError()
    {
        using var tmp = new TempFolder();
        using var host = TestHosts.Create(tmp);
        var o = new SceneObject("MainMonoBehaviour");

        var added = o.AddComponent(typeof(Circle).FullName!);
        Assert.IsType<Circle>(added);
        Assert.Equal(1, ((Circle)added!).CreatedCount);
        Assert.Empty(host.LogLines);

        // Three ways to fail: an unknown name and a null name return null, a type that is no
        // component throws. All three log an error.
        Assert.Null(o.AddComponent("GameDll.MainMonoBehaviour"));
        Assert.Null(o.TryAddComponent(null));
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));

        var errors = host.Messages(LogType.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("GameDll.MainMonoBehaviour", errors[0]);
        // For the null name and for string this text can only come from the object's own name, so
        // the errors tell which object was meant.
        Assert.All(errors, e => Assert.Contains("MainMonoBehaviour", e));
        // The failed adds must leave nothing behind on the object.
        Assert.Equal(new[] { typeof(Transform), typeof(Circle) }, o.Components.Select(c => c.GetType()));
    }
}
