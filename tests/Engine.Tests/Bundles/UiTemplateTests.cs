/*
 * Builds a small UI tree from template text and checks the live objects that come out: their rect
 * transforms, graphic settings and sprite border. The template gets its image bytes and sprite
 * settings as separate arguments, tied to the text by the key 'bar'. The host made in the
 * constructor has to exist before the template is instantiated, and Dispose ends it before its
 * folder.
 */
using System.Numerics;
using Engine.Bundles;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Bundles;

public sealed class UiTemplateTests : IDisposable
{
    private readonly TempFolder m_Tmp = new();
    private readonly HeadlessHost m_Host;

    public UiTemplateTests() => m_Host = TestHosts.Create(m_Tmp);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Tmp.Dispose();
    }

    [Fact]
    public void AUiTreeGetsRectTransformsAndItsGraphicsSettings()
    {
        var png = BundleRoundTripTests.Png(8, 4, 1, 2, 3);
        var t = ObjectTemplate.Parse("""
            { 'name': 'launcherui', 'rect': { 'anchorMin': [0, 0], 'anchorMax': [1, 1], 'sizeDelta': [0, 0] },
              'components': [ { 'type': 'Canvas' } ],
              'children': [
                { 'name': 'Bar', 'rect': { 'anchorMin': [0, 0], 'anchorMax': [1, 0], 'pivot': [0.5, 0], 'sizeDelta': [-20, 12], 'anchoredPosition': [0, 30] },
                  'components': [ { 'type': 'Image', 'Sprite': 'bar', 'Type': 'Sliced', 'Color': '#20A0FF' } ] },
                { 'name': 'Tip', 'rect': { 'sizeDelta': [300, 40] },
                  'components': [ { 'type': 'Engine.UI.Text', 'Content': '正在加载', 'FontSize': 24, 'Alignment': 'MiddleCenter' } ] } ] }
            """, "launcherui", new Dictionary<string, Func<byte[]>> { ["bar"] = () => png },
            Newtonsoft.Json.Linq.JToken.Parse("{'bar': {'border': [2, 1, 2, 1]}}"));
        var ui = t.Instantiate();
        m_Host.StepFrames(1);

        var bar = ui.Transform.Find("Bar")!;
        // IsType demands the exact type, so a plain Transform on a child with a 'rect' would fail
        // here.
        var rt = Assert.IsType<RectTransform>(bar);
        Assert.Equal(new Vector2(1, 0), rt.AnchorMax);
        Assert.Equal(new Vector2(-20, 12), rt.SizeDelta);
        Assert.Equal(new Vector2(0, 30), rt.AnchoredPosition);
        var image = bar.Owner.GetComponent<Image>()!;
        Assert.Equal(ImageType.Sliced, image.Type);
        // The colour text '#20A0FF' has no alpha digits, and the result is fully opaque, 255.
        Assert.Equal(new Color32(0x20, 0xA0, 0xFF, 255), image.Color.ToColor32());
        // The border comes from the separate settings token rather than from the component's
        // entry, which merely names the sprite.
        Assert.Equal(new Vector4(2, 1, 2, 1), image.Sprite!.Border);
        var text = ui.Transform.Find("Tip")!.Owner.GetComponent<Text>()!;
        Assert.Equal("正在加载", text.Content);
        Assert.Equal(24, text.FontSize);
        Assert.DoesNotContain(m_Host.LogLines, l => l.Type is LogType.Error or LogType.Exception);
    }
}
