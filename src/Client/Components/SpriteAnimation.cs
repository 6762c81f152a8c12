using System.Numerics;
using Engine;

/// <summary>
/// Plays a sprite sheet on a renderer's material by moving the texture offset of its "_MainTex" one cell at a
/// time, forward from the top left cell or in reverse from the bottom right one, at most one cell a frame.
/// </summary>
public class SpriteAnimation : Behaviour
{
    /// <summary>Slot of the renderer's material to animate.</summary>
    public int materialID = 0;

    /// <summary>Columns of the sheet.</summary>
    public int x = 0;

    /// <summary>Rows of the sheet.</summary>
    public int y = 0;

    /// <summary>Cells per second.</summary>
    public float FPS = 15f;

    /// <summary>Play from the last cell back to the first.</summary>
    public bool reverse = false;

    private float xTiling;
    private float yTiling;
    private float xOffset;
    private float yOffset;
    private float xAccumulate;
    private float speed;
    private Material? material;
    [NonSerialized] private bool m_NoCells;

    protected override void OnFirstFrame()
    {
        // A sheet without columns or rows has no cells: the component leaves the material alone. The sheet is read
        // here only, so a later change of x or y neither stops a playing sheet nor starts one.
        m_NoCells = x < 1 || y < 1;
        if (m_NoCells)
        {
            Log.Error($"SpriteAnimation: a sheet of {x} x {y} cells on {Name}");
            return;
        }
        xTiling = 1f / x;
        yTiling = 1f / y;
        speed = FPS * xTiling;
        xAccumulate = 0f;
        if (!reverse)
        {
            xOffset = 0f;
            yOffset = 1f - yTiling;
        }
        else
        {
            xOffset = 1f - xTiling;
            yOffset = 0f;
        }
        var renderer = GetComponent<Renderer>();
        if (renderer == null)
        {
            Log.Error("SpriteAnimation: no renderer on " + Name);
            return;
        }
        var materials = renderer.Materials;
        // A slot the renderer does not have falls back to its first material.
        material = materialID >= 0 && materialID < materials.Length ? materials[materialID] : materials.FirstOrDefault();
        if (material == null)
        {
            Log.Error("SpriteAnimation: no material on " + Name);
            return;
        }
        material.SetTextureScale(Material.MainTextureProperty, new Vector2(xTiling, yTiling));
    }

    protected override void OnFrame()
    {
        if (m_NoCells)
            return;
        xAccumulate += Clock.DeltaTime * speed;
        if (xAccumulate > xTiling)
        {
            xAccumulate = 0f;
            if (!reverse)
            {
                xOffset += xTiling;
                if (xOffset >= 1f)
                {
                    xOffset = 0f;
                    yOffset = yOffset - yTiling > -yTiling ? yOffset - yTiling : 1f - yTiling;
                }
            }
            else
            {
                xOffset -= xTiling;
                if (xOffset <= -xTiling)
                {
                    xOffset = 1f - xTiling;
                    yOffset = yOffset + yTiling >= 1f ? 0f : yOffset + yTiling;
                }
            }
        }
        if (material == null)
        {
            Log.Error("SpriteAnimation: no material to animate on " + Name);
            return;
        }
        material.SetTextureOffset(Material.MainTextureProperty, new Vector2(xOffset, yOffset));
    }
}
