using System.Drawing;

namespace Engine;

/// <summary>
/// One batch of UI triangles to draw: vertices in screen pixels (origin top left, y down), a texture
/// (null for white), an optional clip rectangle in the same pixels. The UI keeps a batch's vertices from frame to
/// frame where nothing changed, so readers never write into them.
/// </summary>
public sealed class DrawBatch
{
    public Texture? Texture;
    public UIVertex[] Vertices = [];
    public int VertexCount;
    public RectangleF? Clip;
}

/// <summary>What a frame draws, in order, back to front; built by the UI toolkit, read by the renderer.</summary>
public sealed class DrawList
{
    public readonly List<DrawBatch> Batches = new();

    /// <summary>The colour the screen is cleared with.</summary>
    public Color ClearColor = new(0.1f, 0.1f, 0.12f, 1f);

    public void Clear() => Batches.Clear();
}
