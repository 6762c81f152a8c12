using System.Numerics;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>A headless host with an 800 x 600 screen and one canvas, for UI tests.</summary>
internal sealed class UiScene : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public UiScene()
    {
        Host = TestHosts.Create(m_Folder, configure: s => { s.ScreenWidth = 800; s.ScreenHeight = 600; });
        Font.Source = new FixedMetricGlyphSource();
        CanvasObject = new SceneObject("MainCanvas", true);
        Canvas = CanvasObject.AddComponent<Canvas>();
        EventSystem.Current.ReadsInput = false;
    }

    public HeadlessHost Host { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }

    /// <summary>A child object with a rect transform of a size, centred on its parent unless told otherwise.</summary>
    public RectTransform Add(string name, Transform? parent = null, float width = 100, float height = 100, Vector2? position = null)
    {
        var o = new SceneObject(name, true);
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent ?? CanvasObject.Transform, false);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public T Add<T>(string name, Transform? parent = null, float width = 100, float height = 100, Vector2? position = null) where T : Component, new() =>
        Add(name, parent, width, height, position).Owner.AddComponent<T>();

    /// <summary>Runs one frame so layout, rebuilds and the draw list are current.</summary>
    public void Frame(int frames = 1) => Host.StepFrames(frames);

    public void Dispose()
    {
        Host.Dispose();
        m_Folder.Dispose();
    }
}
