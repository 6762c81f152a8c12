using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws a <see cref="DrawList"/> with the immediate-mode GL layer: textured, vertex-coloured triangles, clipped by
/// scissor. Triangles that carry the outline effect's channels are drawn with the outline shader instead.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    // Triangles handed to the GL layer per begin/end, well inside its vertex buffer.
    private const int ChunkVertices = 3 * 1024;

    /// <summary>The GPU copies of the textures drawn.</summary>
    public TextureCache Textures { get; } = new();

    private readonly OutlinedTextRenderer m_Outlined = new();

    /// <summary>The scene's meshes, drawn through the main camera between the clearing and the UI.</summary>
    public SceneMeshRenderer SceneMeshes { get; } = new();

    /// <summary>Clears the screen, draws the scene's meshes and then the list; call between begin and end of drawing.</summary>
    public void Draw(DrawList list, int screenWidth, int screenHeight)
    {
        Clear(list);
        SceneMeshes.Draw(Textures);
        DrawOver(list, screenWidth, screenHeight);
    }

    /// <summary>Clears the screen with the list's clear colour.</summary>
    public static void Clear(DrawList list)
    {
        var c = list.ClearColor.ToColor32();
        Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
    }

    /// <summary>Draws the list over what the frame holds so far (the scene's meshes).</summary>
    public void DrawOver(DrawList list, int screenWidth, int screenHeight)
    {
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
            DrawRuns(batch.Vertices, count, texture, screenWidth, screenHeight);
            if (clipped)
                Raylib.EndScissorMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // Splits the batch into runs of plain and of outlined triangles, in order.
    private void DrawRuns(UIVertex[] vertices, int count, uint texture, int screenWidth, int screenHeight)
    {
        int start = 0;
        while (start < count)
        {
            bool outlined = OutlinedTextRenderer.IsOutlined(vertices[start]);
            int end = start + 3;
            while (end < count && OutlinedTextRenderer.IsOutlined(vertices[end]) == outlined)
                end += 3;
            if (outlined)
            {
                Rlgl.DrawRenderBatchActive();
                m_Outlined.Draw(vertices.AsSpan(start, end - start), texture, screenWidth, screenHeight);
            }
            else
            {
                DrawTriangles(vertices, start, end, texture);
            }
            start = end;
        }
    }

    private static void DrawTriangles(UIVertex[] vertices, int first, int stop, uint texture)
    {
        for (int start = first; start < stop; start += ChunkVertices)
        {
            int end = Math.Min(stop, start + ChunkVertices);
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

    public void Dispose()
    {
        m_Outlined.Dispose();
        Textures.Dispose();
    }
}
