using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Components;

/// <summary>A headless host with an 800 x 600 screen and one canvas; the pointer is fed by the tests.</summary>
internal sealed class ComponentScene : IDisposable
{
    public static readonly Vector2 Centre = new(400, 300);

    private readonly TempFolder m_Folder = new();

    public ComponentScene()
    {
        Host = TestHosts.Create(m_Folder, configure: s => { s.ScreenWidth = 800; s.ScreenHeight = 600; });
        Font.Source = new FixedMetricGlyphSource();
        Canvas = new SceneObject("MainCanvas", true);
        Canvas.AddComponent<Canvas>();
        EventSystem.Current.ReadsInput = false;
    }

    public HeadlessHost Host { get; }
    public SceneObject Canvas { get; }
    public EventSystem Pointer => EventSystem.Current;

    /// <summary>A child with a rect transform of a size, centred on its parent (the canvas when none).</summary>
    public RectTransform Add(string name, Transform? parent = null, float width = 100, float height = 100, bool active = true)
    {
        var o = new SceneObject(name, true);
        if (!active)
            o.SetActive(false);
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A sprite of its own small texture.</summary>
    public static Sprite Sprite(string name) => Engine.Sprite.Whole(new Texture(2, 2, new byte[16], name), name);

    /// <summary>Error and exception lines logged so far.</summary>
    public IEnumerable<string> Errors => Host.Messages(LogType.Error).Concat(Host.Messages(LogType.Exception));

    public void Dispose()
    {
        Host.Dispose();
        m_Folder.Dispose();
    }
}
