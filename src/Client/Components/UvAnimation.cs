using System.Numerics;
using Engine;

/// <summary>
/// Plays a sprite sheet by game time, or scrolls a single cell sideways by a fixed amount per rendered frame,
/// through the "_MainTex" offset of its renderer's material; an optional start delay parks the offset at (−1, 0).
/// When created it also remaps the texture coordinates of its object's own mesh once.
/// </summary>
public class UvAnimation : Behaviour
{
    /// <summary>Play once, or loop.</summary>
    public enum PlayMode
    {
        Once = 0,
        Loop = 1,
    }

    /// <summary>The remaps; <see cref="E90"/> and <see cref="E270"/> mirror across a diagonal rather than turn.</summary>
    public enum RotationMode
    {
        ENull = 0,
        E90 = 1,
        E180 = 2,
        E270 = 3,
    }

    private static readonly Vector2 s_Parked = new(-1f, 0f);

    /// <summary>Remap of the mesh's texture coordinates when the component is created.</summary>
    public RotationMode rotation = RotationMode.ENull;

    /// <summary>Play once, or loop.</summary>
    public PlayMode playMode = PlayMode.Once;

    /// <summary>Seconds before the animation starts, counted down by the frame time.</summary>
    public float delay = 0f;

    /// <summary>Columns of the sheet.</summary>
    public int uvAnimationTileX = 1;

    /// <summary>Rows of the sheet.</summary>
    public int uvAnimationTileY = 1;

    /// <summary>Cells per second of the sheet.</summary>
    public float framesPerSecond = 10f;

    /// <summary>Scroll per rendered frame, in texture widths.</summary>
    public float offsetSpeed = 0.03f;

    private Vector2 size = Vector2.Zero;
    private Vector2 offset = Vector2.Zero;
    private bool isFinish = false;
    private bool isGrid = false;
    private float step = 1f;
    private Mesh? myMesh;
    private float fDelay;
    private float fStartTime;
    [NonSerialized] private bool m_NoCells;

    protected override void OnCreated()
    {
        // A sheet without columns or rows has no cells: the component leaves material and mesh alone.
        m_NoCells = uvAnimationTileX < 1 || uvAnimationTileY < 1;
        if (m_NoCells)
        {
            Log.Error($"UvAnimation: a sheet of {uvAnimationTileX} x {uvAnimationTileY} cells on {Name}");
            return;
        }
        fDelay = delay;
        size = new Vector2(1f / uvAnimationTileX, 1f / uvAnimationTileY);
        var material = RendererMaterial();
        if (material == null)
            return;
        material.SetTextureScale(Material.MainTextureProperty, size);
        isGrid = uvAnimationTileX > 1 || uvAnimationTileY > 1;
        myMesh = UvRemap.RemapOwnMesh(this, (int)rotation, nameof(UvAnimation));
        if (myMesh == null)
            return;
        if (delay > 0f)
            material.SetTextureOffset(Material.MainTextureProperty, s_Parked);
        fStartTime = Clock.Time;
    }

    protected override void OnFrame()
    {
        if (m_NoCells)
            return;
        delay -= Clock.DeltaTime;
        if (delay > 0f || isFinish)
        {
            RendererMaterial()?.SetTextureOffset(Material.MainTextureProperty, s_Parked);
            return;
        }
        if (isGrid)
        {
            int index = (int)((Clock.Time - fStartTime - fDelay) * framesPerSecond);
            int total = uvAnimationTileX * uvAnimationTileY;
            if (playMode == PlayMode.Once && index > total - 2)
                isFinish = true;
            int frame = index % total;
            int column = frame % uvAnimationTileX;
            int row = frame / uvAnimationTileX;
            offset = new Vector2(size.X * column, (1f - size.Y) - size.Y * row);
        }
        else
        {
            if (step < 0f)
            {
                step = 1f;
                if (playMode == PlayMode.Once)
                    isFinish = true;
            }
            offset = new Vector2(step, 0f);
            step -= offsetSpeed;
        }
        RendererMaterial()?.SetTextureOffset(Material.MainTextureProperty, offset);
    }

    /// <summary>The renderer's own copy of its material, asked for every time; null (and an error line) when missing.</summary>
    private Material? RendererMaterial()
    {
        var renderer = GetComponent<Renderer>();
        var material = renderer?.Material;
        if (material == null)
            Log.Error("UvAnimation: no renderer material on " + Name);
        return material;
    }
}
