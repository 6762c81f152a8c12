using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree, laid over the screen: its rectangle covers the screen (divided by the scale factor),
/// its world space is screen pixels with the origin at the bottom left and y up. Each frame the UI pass resolves
/// the tree's rectangles, rebuilds changed meshes and collects what the canvases draw into one draw list,
/// canvas by canvas in ascending sort order.
/// </summary>
public class Canvas : Behaviour
{
    private int m_SortOrder;
    private float m_ScaleFactor = 1f;

    /// <summary>Canvases with a higher sort order draw later, on top, and are hit first.</summary>
    public int SortOrder { get => m_SortOrder; set => m_SortOrder = value; }

    /// <summary>UI units to screen pixels; a canvas scaler on the same object sets it from the screen size.</summary>
    public float ScaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = value > 0 ? value : 1f; }

    /// <summary>The canvas's rect transform.</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? Owner.AddComponent<RectTransform>();

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.Owner.GetComponent<Canvas>() is { } c && c.Enabled)
                    return false;
            return true;
        }
    }

    /// <summary>What the active canvases drew in the last UI pass, in drawing order.</summary>
    public static DrawList CurrentDrawList => UISystem.Current.DrawList;

    /// <summary>The enabled canvases on active objects, root canvases in drawing order first.</summary>
    public static IReadOnlyList<Canvas> ActiveCanvases => UISystem.Current.Canvases;

    /// <summary>Runs the UI pass now: layout, mesh rebuilds and the draw list (it runs every frame anyway).</summary>
    public static void LayoutAllNow() => UISystem.Current.Update();

    /// <summary>
    /// Fills a draw list with what the active canvases drew in this frame's UI pass, then what the GUI pass drew
    /// over them (a host's drawing stage).
    /// </summary>
    public static void BuildDrawList(DrawList target)
    {
        target.Batches.Clear();
        target.Batches.AddRange(UISystem.Current.DrawList.Batches);
        target.Batches.AddRange(Gui.Batches);
    }

    protected internal override void OnEnabled() => UISystem.Current.Register(this);

    protected internal override void OnDisabled() => UISystem.Current.Unregister(this);

    protected internal override void OnDestroyed() => UISystem.Current.Unregister(this);

    /// <summary>Places the root canvas over the screen.</summary>
    internal void DriveFromScreen(float screenWidth, float screenHeight)
    {
        var scaler = Owner.GetComponent<CanvasReferenceSize>();
        if (scaler != null && scaler.Enabled)
            ScaleFactor = scaler.ComputeScaleFactor(screenWidth, screenHeight);
        float s = m_ScaleFactor;
        var rt = RectTransform;
        var size = new Vector2(screenWidth / s, screenHeight / s);
        if (rt.SizeDelta != size)
            rt.SizeDelta = size;
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
        }
        if (rt.Pivot != new Vector2(0.5f, 0.5f))
            rt.Pivot = new Vector2(0.5f, 0.5f);
        var center = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f);
        if (rt.Parent == null)
        {
            if (rt.LocalPosition != center)
                rt.LocalPosition = center;
            if (rt.LocalScale != new Vector3(s, s, 1f))
                rt.LocalScale = new Vector3(s, s, 1f);
            if (rt.LocalRotation != Quaternion.Identity)
                rt.LocalRotation = Quaternion.Identity;
        }
        else
        {
            rt.Position = center;
            rt.Rotation = Quaternion.Identity;
            var ps = rt.Parent.LossyScale;
            rt.LocalScale = new Vector3(ps.X != 0 ? s / ps.X : s, ps.Y != 0 ? s / ps.Y : s, 1f);
        }
    }
}

/// <summary>How a canvas scaler chooses the scale factor.</summary>
public enum ScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

/// <summary>Scales a root canvas so a layout made for a reference resolution fits the screen.</summary>
public class CanvasReferenceSize : Behaviour
{
    public ScaleMode UiScaleMode = ScaleMode.ConstantPixelSize;

    /// <summary>The constant scale factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor = 1f;

    /// <summary>The resolution the layout was made for.</summary>
    public Vector2 ReferenceResolution = new(800, 600);

    /// <summary>0 matches the width, 1 the height, in between a blend of both (on a log scale).</summary>
    public float MatchWidthOrHeight;

    internal float ComputeScaleFactor(float width, float height)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || width <= 0 || height <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        float lw = MathF.Log2(width / ReferenceResolution.X);
        float lh = MathF.Log2(height / ReferenceResolution.Y);
        float t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * t);
    }
}
