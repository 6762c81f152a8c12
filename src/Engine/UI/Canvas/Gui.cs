using System.Drawing;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Immediate drawing for the GUI pass: what behaviours draw in their GUI callback this frame is drawn over the
/// canvases, in call order. Coordinates are screen pixels with the origin at the top left and y down.
/// </summary>
public static partial class Gui
{
    private static readonly List<DrawBatch> s_Batches = new();
    // Batches and their vertex arrays are kept from frame to frame: a behaviour that draws in every GUI pass (a
    // cursor, a label) costs no garbage.
    private static readonly List<DrawBatch> s_Pool = new();
    private static int s_Frame = -1;

    /// <summary>Draws a whole texture stretched over a rectangle, tinted by a colour (white when not given).</summary>
    public static void DrawTexture(RectangleF position, Texture? texture, Color? tint = null)
    {
        if (texture is null || texture.IsDestroyed || position.Width == 0 || position.Height == 0)
            return;
        var c = (tint ?? Color.White).ToColor32();
        var v = AddBatch(texture, 6).Vertices;
        v[0] = Vertex(position.Left, position.Top, 0, 0, c);
        v[1] = Vertex(position.Right, position.Top, 1, 0, c);
        v[2] = Vertex(position.Right, position.Bottom, 1, 1, c);
        v[3] = v[2];
        v[4] = Vertex(position.Left, position.Bottom, 0, 1, c);
        v[5] = v[0];
    }

    /// <summary>What the GUI pass of the current frame drew.</summary>
    public static IReadOnlyList<DrawBatch> Batches => s_Frame == Clock.FrameCount ? s_Batches : [];

    /// <summary>A batch of this frame with room for a number of vertices, drawn after the ones before it.</summary>
    private static DrawBatch AddBatch(Texture? texture, int vertexCount)
    {
        if (s_Frame != Clock.FrameCount)
        {
            s_Batches.Clear();
            s_Frame = Clock.FrameCount;
        }
        int index = s_Batches.Count;
        if (index == s_Pool.Count)
            s_Pool.Add(new DrawBatch());
        var b = s_Pool[index];
        if (b.Vertices.Length < vertexCount)
            b.Vertices = new UIVertex[vertexCount];
        b.Texture = texture;
        b.Clip = null;
        b.VertexCount = vertexCount;
        s_Batches.Add(b);
        return b;
    }

    private static UIVertex Vertex(float x, float y, float u, float v, Color32 c)
    {
        var vert = UIVertex.Simple;
        vert.Position = new Vector3(x, y, 0);
        vert.Color = c;
        vert.Uv0 = new Vector4(u, v, 0, 0);
        return vert;
    }
}
