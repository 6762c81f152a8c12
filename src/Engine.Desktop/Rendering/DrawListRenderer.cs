using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws a <see cref="DrawList"/> with the immediate-mode GL layer: textured, vertex-coloured triangles, clipped by scissor.</summary>
public sealed class DrawListRenderer : IDisposable
{
    // Triangles handed to the GL layer per begin/end, well inside its vertex buffer.
    private const int ChunkVertices = 3 * 1024;

    /// <summary>The GPU copies of the textures drawn.</summary>
    public TextureCache Textures { get; } = new();

    /// <summary>Clears the screen and draws the list; call between begin and end of drawing.</summary>
    public void Draw(DrawList list, int screenWidth, int screenHeight)
    {
        var c = list.ClearColor.ToColor32();
        Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
        // Meshes come in either winding; both faces are drawn.
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in list.Batches)
        {
            int count = Math.Min(batch.VertexCount, batch.Vertices.Length) / 3 * 3;
            if (count == 0)
                continue;
            bool clipped = batch.Clip is { } clip;
            if (clipped)
            {
                var r = batch.Clip!.Value;
                int x0 = Math.Clamp((int)MathF.Floor(r.Left), 0, screenWidth), y0 = Math.Clamp((int)MathF.Floor(r.Top), 0, screenHeight);
                int x1 = Math.Clamp((int)MathF.Ceiling(r.Right), 0, screenWidth), y1 = Math.Clamp((int)MathF.Ceiling(r.Bottom), 0, screenHeight);
                if (x1 <= x0 || y1 <= y0)
                    continue;
                Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            }
            uint texture = batch.Texture is { } t && t ? Textures.Get(t) : Rlgl.GetTextureIdDefault();
            DrawTriangles(batch.Vertices, count, texture);
            if (clipped)
                Raylib.EndScissorMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawTriangles(UIVertex[] vertices, int count, uint texture)
    {
        for (int start = 0; start < count; start += ChunkVertices)
        {
            int end = Math.Min(count, start + ChunkVertices);
            Rlgl.CheckRenderBatchLimit(end - start);
            // Beginning a new mode resets the draw call's texture, and a texture change may open a draw call
            // of the old mode: setting it on both sides of begin leaves one triangle draw with this texture.
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            var colour = vertices[start].Color;
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            for (int i = start; i < end; i++)
            {
                ref readonly var v = ref vertices[i];
                // The colour is state of the GL layer: set only when it changes (texts are mostly one colour).
                if (v.Color != colour)
                {
                    colour = v.Color;
                    Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                }
                Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void Dispose() => Textures.Dispose();
}
