/*
 * Checks that MatColorAni writes its _color into the shared material of each renderer in its
 * renders array on every host step. The length of _name decides whether the main colour or a named
 * property is set. The materials are read back directly, since renderers that share one see the
 * same change.
 */
using Engine;
using qx;
using TestSupport;

namespace Client.Tests.Components;

public sealed class MatColorAniTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;

    public MatColorAniTests() => m_Host = TestHosts.Create(m_Folder);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    private static Renderer RendererWith(Material m)
    {
        var r = new SceneObject("r").AddComponent<MeshDrawer>();
        r.SharedMaterial = m;
        return r;
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("_C", false)]
    [InlineData("_Glow", true)]
    public void ShortNamesSetTheMainColourLongerOnesTheNamedPropertyOfTheSharedMaterial(string name, bool named)
    {
        // One material on two renderers makes a private copy visible: if either got its own, the
        // Same checks below would fail.
        var shared = new Material("glow");
        var a = RendererWith(shared);
        var b = RendererWith(shared);
        var ani = new SceneObject("ani").AddComponent<MatColorAni>();
        ani._name = name;
        ani.renders = [a, b];
        var colour = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        ani._color = colour;
        m_Host.Step();

        Assert.Equal(named ? Color.White : colour, shared.Color);
        // The target that was not chosen must keep its starting value, which is white for the main
        // colour and clear for a property that was never set.
        Assert.Equal(named ? colour : Color.Clear, shared.GetColor(name));
        // Every object that uses the material changes with it: no copy was made.
        Assert.Same(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);

        // The colour is written every frame, so an animation of the field shows at once.
        ani._color = Color.Red;
        m_Host.Step();
        Assert.Equal(Color.Red, named ? shared.GetColor(name) : shared.Color);
    }

    [Fact]
    public void AnEmptySlotOrAMissingMaterialEndsTheFramesPassAfterTheSlotsBeforeIt()
    {
        var first = new Material("first");
        var last = new Material("last");
        var ani = new SceneObject("ani").AddComponent<MatColorAni>();
        // The pass runs in array order and ends at the null, so "first" turns green while "last"
        // stays white.
        ani.renders = [RendererWith(first), null, RendererWith(last)];
        ani._color = Color.Green;
        m_Host.Step();
        Assert.Equal(Color.Green, first.Color);
        Assert.Equal(Color.White, last.Color);
        Assert.Single(m_Host.Messages(LogType.Error), m => m.StartsWith("MatColorAni", StringComparison.Ordinal));

        // Here the bad slot comes first, a renderer without a material, so nothing is coloured.
        // Log lines add up over the test, which makes the expected total two.
        ani.renders = [new SceneObject("no material").AddComponent<MeshDrawer>(), RendererWith(last)];
        m_Host.Step();
        Assert.Equal(Color.White, last.Color);
        Assert.Equal(2, m_Host.Messages(LogType.Error).Count(m => m.StartsWith("MatColorAni", StringComparison.Ordinal)));
    }
}
