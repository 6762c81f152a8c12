using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the scene's meshes through the main camera, before the UI: every object active in the hierarchy with a
/// mesh source and an enabled mesh drawer, with its first material's main texture (its scale and offset applied
/// to the mesh's texture coordinates, repeating past the edges) tinted by the material's main colour. Only what
/// the scene holds is read (shared meshes and materials), so drawing never makes an object's own copies.
/// UI trees (below a canvas) are left to the UI pass. Particle systems are not drawn.
/// </summary>
public sealed class SceneMeshRenderer
{
    // Triangles handed to the GL layer per begin/end, well inside its vertex buffer.
    private const int ChunkVertices = 3 * 1024;

    private TextureCache m_Textures = null!;

    /// <summary>How many meshes the last frame drew.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Draws the meshes of the loaded scenes; nothing without a camera.</summary>
    public void Draw(TextureCache textures)
    {
        MeshesDrawn = 0;
        if (Runtime.Host == null || Camera.Main is not { } camera)
            return;
        m_Textures = textures;
        Raylib.BeginMode3D(ViewOf(camera));
        // Meshes come in either winding; both faces are drawn.
        Rlgl.DisableBackfaceCulling();
        var world = Runtime.World;
        DrawScene(world.ActiveScene);
        DrawScene(world.PersistentScene);
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    // The engine's space is left-handed (x right, y up, z forward); the GL layer's is right-handed: z is mirrored.
    private static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Camera3D ViewOf(Camera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = ToGl(position),
            Target = ToGl(position + t.Forward),
            Up = ToGl(t.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    private void DrawScene(Scene scene)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i].Transform, Matrix4x4.Identity);
    }

    private void Visit(Transform t, Matrix4x4 parentWorld)
    {
        var o = t.Owner;
        if (o.IsDestroyed || !o.ActiveSelf || o.GetComponent<Engine.UI.Canvas>() != null)
            return;
        var world = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
            * Matrix4x4.CreateTranslation(t.LocalPosition) * parentWorld;
        if (o.GetComponent<MeshDrawer>() is { Enabled: true } drawer && o.GetComponent<MeshSource>()?.SharedMesh is { } mesh)
            DrawMesh(mesh, drawer.SharedMaterial, world);
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), world);
    }

    private static void Corner(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector2> uvs, int index, Matrix4x4 world, Vector2 scale, Vector2 offset)
    {
        var uv = index < uvs.Length ? uvs[index] * scale + offset : offset;
        // Texture coordinates run up from the image's bottom row; the image is stored top row first.
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        var p = ToGl(Vector3.Transform(vertices[index], world));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawMesh(Mesh mesh, Material? material, Matrix4x4 world)
    {
        var vertices = mesh.VertexData;
        var uvs = mesh.UvData;
        var triangles = mesh.TriangleData;
        if (triangles.Length < 3)
            return;
        var texture = material?.MainTexture is { IsDestroyed: false } tex ? m_Textures.Get(tex, repeat: true) : Rlgl.GetTextureIdDefault();
        var colour = (material?.Color ?? Color.White).ToColor32();
        var scale = material?.MainTextureScale ?? Vector2.One;
        var offset = material?.MainTextureOffset ?? Vector2.Zero;
        int count = triangles.Length / 3 * 3;
        for (int start = 0; start < count; start += ChunkVertices)
        {
            int end = Math.Min(count, start + ChunkVertices);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            for (int i = start; i < end; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                    continue;
                Corner(vertices, uvs, a, world, scale, offset);
                Corner(vertices, uvs, b, world, scale, offset);
                Corner(vertices, uvs, c, world, scale, offset);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        MeshesDrawn++;
    }
}
