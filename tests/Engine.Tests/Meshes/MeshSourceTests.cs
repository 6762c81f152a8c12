/*
 * Checks that a MeshSource copies its shared mesh on the first read of Mesh and keeps that copy,
 * and that mesh arrays are handed out as copies.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Meshes;

public sealed class MeshFilterTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;

    public MeshFilterTests() => m_Host = TestHosts.Create(m_Folder);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    [Fact]
    public void TheObjectsOwnMeshIsACopyMadeOnceAndTheArraysAreCopies()
    {
        var shared = Mesh.Quad();
        var a = new SceneObject("a").AddComponent<MeshSource>();
        var b = new SceneObject("b").AddComponent<MeshSource>();
        a.SharedMesh = shared;
        b.SharedMesh = shared;

        var own = a.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        Assert.Same(own, a.SharedMesh);
        Assert.Same(shared, b.SharedMesh);

        // Changing the returned array leaves the mesh as it was. Only assigning it back stores the
        // change, and the shared mesh keeps its old values.
        var uv = own.Uv;
        uv[0] = new Vector2(9, 9);
        Assert.Equal(Vector2.Zero, own.Uv[0]);
        own.Uv = uv;
        Assert.Equal(new Vector2(9, 9), own.Uv[0]);
        Assert.Equal(Vector2.Zero, shared.Uv[0]);
        Assert.Equal(4, own.VertexCount);
        Assert.Equal(6, own.Triangles.Length);

        // With no shared mesh the result is null.
        Assert.Null(new SceneObject("none").AddComponent<MeshSource>().Mesh);
    }
}
