/*
 * Takes a template source through the whole chain: BundleCommand compiles it with its images,
 * WebLoader reads the bundle from a file URL, and AssetBundle hands out templates that are
 * instantiated as scene objects. CompileSample and LoadThroughLoader do the first two steps for
 * the tests that need a bundle. TemplateProbe carries one member for each kind of setting, so the
 * tests can compare what arrived with the source text. The last two tests skip the bundle and read
 * templates from text or a scene file.
 */
using System.Numerics;
using ContentTools;
using Engine.Bundles;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Bundles;

public sealed class BundleRoundTripTests : IDisposable
{
    /// <summary>
    /// The blank in the folder name, like the one in the bundle's file name, makes the loader cope
    /// with an escaped URL.
    /// </summary>
    private readonly TempFolder m_Tmp = new("cc bundle");
    private readonly HeadlessHost m_Host;

    public BundleRoundTripTests() => m_Host = TestHosts.Create(m_Tmp);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Tmp.Dispose();
    }

    /// <summary>
    /// Makes an opaque picture whose blue value rises by one per pixel, wrapping at 256, so pixels
    /// in the wrong order would show. Png(3, 2, 200, 100, 0) has blue 0 to 5. BundleErrorTests uses
    /// it too.
    /// </summary>
    internal static byte[] Png(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            px[i * 4] = r;
            px[i * 4 + 1] = g;
            px[i * 4 + 2] = (byte)(b + i);
            px[i * 4 + 3] = 255;
        }
        return PngCodec.Encode(w, h, px);
    }

    /// <summary>
    /// Covers single quotes, a comment, short and full type names, and references by path.
    /// "Logos#TemplateProbe" picks a component on the object explicitly.
    /// </summary>
    private const string Source = """
        {
          // the loading background: logos under "Logos"
          'name': 'BgLoading',
          'images': 'art',
          'sprites': { 'corner': { 'image': 'logo1', 'rect': [0, 0, 2, 2], 'border': [1, 0, 0, 1] } },
          'transform': { 'localPosition': [1, 2, 3], 'localScale': [2, 2, 2] },
          'components': [
            { 'type': 'TemplateProbe', 'Count': 3, 'Label': 'root', 'Tint': '#FF000080', 'Speed': 1.5, 'Mode': 'fast',
              'Logo': 'logo2', 'Corner': 'corner', 'Target': 'Logos/L2', 'Peer': 'Logos', 'Anchor': 'Logos/L1',
              'Offsets': [[1, 2], [3, 4]], 'Names': ['a', 'b'], 'Inner': { 'Depth': 4, 'tag': 'deep' }, 'Font': 'Title',
              'm_Hidden': 9 }
          ],
          'children': [
            { 'name': 'Logos', 'components': [ { 'type': 'Engine.Tests.Bundles.TemplateProbe', 'Label': 'logos', 'Peer': 'Logos#TemplateProbe' } ],
              'children': [ { 'name': 'L1' }, { 'name': 'L2', 'active': false } ] }
          ]
        }
        """;

    /// <summary>
    /// The images go to "src/art" because the source names the folder 'art' relative to itself.
    /// Returns the path of the compiled bundle.
    /// </summary>
    private string CompileSample()
    {
        m_Tmp.Write("src/art/logo1.png", Png(4, 4, 10, 20, 30));
        m_Tmp.Write("src/art/logo2.png", Png(3, 2, 200, 100, 0));
        var source = m_Tmp.Write("src/bgloading.json", Source);
        var output = m_Tmp.Combine("out", "bg loading.unity3d");
        var (templates, images) = BundleCommand.Compile([source], output);
        Assert.Equal((1, 2), (templates, images));
        return output;
    }

    /// <summary>
    /// Loads a bundle by URL. The real wait per frame gives the read time to finish, since stepping
    /// alone moves only the host's clock. The returned bundle stays usable after the loader is
    /// disposed here.
    /// </summary>
    private AssetBundle LoadThroughLoader(string path)
    {
        using var loader = new WebLoader("file:///" + path.Replace(" ", "%20"));
        Assert.True(m_Host.StepUntil(() => loader.IsDone, 2000, realWaitMsPerFrame: 5));
        Assert.True(string.IsNullOrEmpty(loader.Error), loader.Error);
        var bundle = loader.AssetBundle;
        Assert.NotNull(bundle);
        // Reading the property again must not load a second bundle.
        Assert.Same(bundle, loader.AssetBundle);
        return bundle;
    }

    [Fact]
    public void ASourceCompilesLoadsInstantiatesAndUnloads()
    {
        var bundle = LoadThroughLoader(CompileSample());
        // The order is template, images, then sprites; the tests rely on index 0 being the
        // template and index 1 a texture.
        Assert.Equal(["BgLoading", "logo1", "logo2", "corner"], bundle.GetAllAssetNames());
        var assets = bundle.LoadAllAssets();
        var template = Assert.IsType<ObjectTemplate>(assets[0]);

        var bg = AssetBundle.Instantiate(template);
        // Unloaded before the checks, so everything below also proves that the instance does not
        // depend on the open bundle.
        bundle.Unload(false);

        Assert.Equal("BgLoading", bg.Name);
        Assert.Equal(new Vector3(1, 2, 3), bg.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), bg.Transform.LocalScale);
        var logos = bg.Transform.Find("Logos")!.Owner;
        Assert.Equal(["L1", "L2"], logos.Transform.Children.Select(c => c.Owner.Name));
        // Find also reaches inactive children.
        Assert.False(logos.Transform.Find("L2")!.Owner.ActiveSelf);

        var probe = bg.GetComponent<TemplateProbe>()!;
        Assert.Equal(3, probe.Count);
        Assert.Equal(1.5f, probe.Speed);
        Assert.Equal(ProbeMode.Fast, probe.Mode);
        // The digits are red, green, blue, alpha: hexadecimal 80 is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), probe.Tint.ToColor32());
        // Given as 'm_Hidden' in the source and read back through Hidden.
        Assert.Equal(9, probe.Hidden);
        Assert.Equal((3, 2), (probe.Logo!.Width, probe.Logo.Height));
        // The first pixel has index 0, so its blue is still the 0 passed to Png.
        Assert.Equal(new byte[] { 200, 100, 0, 255 }, probe.Logo.Pixels[..4]);
        Assert.Equal("corner", probe.Corner!.Name);
        // The sprite refers to the whole 4-pixel image, while its rectangle covers only 2 pixels
        // of it.
        Assert.Equal(4, probe.Corner.Texture.Width);
        Assert.Equal(2, probe.Corner.Rect.Width);
        Assert.Equal(new Vector4(1, 0, 0, 1), probe.Corner.Border);
        // The type of the member decides what a path yields: an object for Target, a component for
        // Peer, a transform for Anchor.
        Assert.Same(logos.Transform.Find("L2")!.Owner, probe.Target);
        Assert.Same(logos.GetComponent<TemplateProbe>(), probe.Peer);
        Assert.Same(logos.Transform.Find("L1"), probe.Anchor);
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], probe.Offsets);
        Assert.Equal(["a", "b"], probe.Names);
        Assert.Equal((4, "deep"), (probe.Inner.Depth, probe.Inner.Tag));
        Assert.Equal("Title", probe.Font!.Name);

        // creation callbacks ran once, after every setting of the instance was in place
        Assert.Equal(1, probe.Created);
        Assert.Equal("root", probe.LabelAtCreation);
        Assert.Same(probe.Peer, probe.PeerAtCreation);
        var logosProbe = logos.GetComponent<TemplateProbe>()!;
        // Paths start at the template's root, not at the object holding the setting, so
        // 'Logos#TemplateProbe' on Logos leads back to itself.
        Assert.Same(logosProbe, logosProbe.PeerAtCreation);

        // the unloaded bundle keeps what it loaded
        Assert.False(bundle);
        // The conversion to bool tells whether an engine object is alive: the bundle is gone, the
        // template is not.
        Assert.True(template);
        var again = template.Instantiate();
        Assert.NotSame(bg, again);
        // Instances are separate objects but share the loaded texture.
        Assert.Same(probe.Logo, again.GetComponent<TemplateProbe>()!.Logo);
        Assert.Empty(bundle.LoadAllAssets());
        // Asking the unloaded bundle for assets may log an error that mentions "unloaded"; any
        // other error fails the test.
        Assert.DoesNotContain(m_Host.Messages(LogType.Error), m => !m.Contains("unloaded"));
    }

    [Fact]
    public void UnloadingWithLoadedObjectsDestroysTheTemplates()
    {
        var bundle = LoadThroughLoader(CompileSample());
        var template = (ObjectTemplate)bundle.LoadAllAssets()[0];
        var texture = bundle.LoadAsset("logo1");
        // With true, the loaded assets are destroyed along with the bundle, so the template can no
        // longer be instantiated.
        bundle.Unload(true);
        Assert.False(template);
        Assert.False(texture);
        Assert.Throws<InvalidOperationException>(() => AssetBundle.Instantiate(template));
    }

    [Fact]
    public void AnAssetThatIsNotATemplateCannotBeInstantiated()
    {
        var bundle = LoadThroughLoader(CompileSample());
        var texture = bundle.LoadAllAssets()[1];
        // The asset is a live texture, so the failure comes from its type and not from unloading.
        Assert.Throws<InvalidCastException>(() => AssetBundle.Instantiate(texture));
    }

    [Fact]
    public void SettingsThatDoNotFitAreLoggedAndTheRestApplies()
    {
        // Each fault stands beside valid settings, and 'Label' comes last, so a parser that gave
        // up at the first fault would lose it.
        var t = ObjectTemplate.Parse("""
            { 'name': 'X', 'components': [
                { 'type': 'NoSuchComponentType' },
                { 'type': 'TemplateProbe', 'Count': 'many', 'Nope': 1, 'Target': 'Missing', 'Label': 'kept' } ] }
            """);
        var x = t.Instantiate();
        var probe = x.GetComponent<TemplateProbe>()!;
        Assert.Equal("kept", probe.Label);
        // A value of the wrong type leaves the member at its default.
        Assert.Equal(0, probe.Count);
        var errors = m_Host.Messages(LogType.Error).ToList();
        Assert.Contains(errors, e => e.Contains("unknown component type \"NoSuchComponentType\""));
        Assert.Contains(errors, e => e.Contains("setting \"Count\"") && e.Contains("expected a number"));
        Assert.Contains(errors, e => e.Contains("setting \"Nope\""));
        Assert.Contains(errors, e => e.Contains("no object \"Missing\""));
    }

    [Fact]
    public void ASceneTemplateFileBuildsEveryRootWithReferencesAcrossThem()
    {
        // The scene names no image folder, so 'bg' has to be found in "images" beside the file.
        m_Tmp.Write("scene/images/bg.png", Png(2, 2, 1, 2, 3));
        var path = m_Tmp.Write("scene/launcher.json", """
            { 'scene': 'Launcher', 'objects': [
                { 'name': 'MainCanvas', 'children': [ { 'name': 'Version' } ] },
                { 'name': 'Launcher', 'components': [ { 'type': 'TemplateProbe', 'Target': 'MainCanvas/Version', 'Logo': 'bg' } ] } ] }
            """);
        var scene = ObjectTemplate.LoadFile(path);
        Assert.True(scene.IsScene);
        IReadOnlyList<SceneObject> roots = [];
        // The roots are created inside the load callback, so they belong to the new scene.
        Runtime.World.LoadScene(scene.Name, () => roots = scene.InstantiateAll());
        Assert.Equal(["MainCanvas", "Launcher"], roots.Select(r => r.Name));
        var probe = SceneObject.Find("Launcher")!.GetComponent<TemplateProbe>()!;
        // The target lies under another root, so references are looked up across the whole scene
        // and not just within their own tree.
        Assert.Same(SceneObject.Find("MainCanvas/Version"), probe.Target);
        Assert.Equal(2, probe.Logo!.Width);
        Assert.Equal("Launcher", Runtime.World.ActiveScene.Name);
    }
}
