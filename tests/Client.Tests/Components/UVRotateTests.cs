/*
 * Checks how UVRotate rewrites a mesh's texture coordinates once frames run on a headless host.
 * Each test case gets a fresh instance, hence its own temp folder and host, and Dispose ends the
 * host before the folder it was created with. The tests build a scene object, step three frames
 * and then read the mesh or the error log.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Client.Tests.Components;

public sealed class UVRotateTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;

    public UVRotateTests() => m_Host = TestHosts.Create(m_Folder);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    [Theory]
    [InlineData(UVRotate.RotationMode.ENull, new[] { 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f })]
    [InlineData(UVRotate.RotationMode.E90, new[] { 0f, 0f, 0f, 1f, 1f, 1f, 1f, 0f })]
    [InlineData(UVRotate.RotationMode.E180, new[] { 1f, 1f, 0f, 1f, 0f, 0f, 1f, 0f })]
    [InlineData(UVRotate.RotationMode.E270, new[] { 1f, 1f, 1f, 0f, 0f, 0f, 0f, 1f })]
    [InlineData((UVRotate.RotationMode)(-1), new[] { 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f })]
    public void TheFirstFrameRemapsTheObjectsOwnMeshOnceAndLeavesTheSharedOne(UVRotate.RotationMode mode, float[] uv)
    {
        var o = new SceneObject("quad");
        var shared = Mesh.Quad();
        var filter = o.AddComponent<MeshSource>();
        filter.SharedMesh = shared;
        var rotate = o.AddComponent<UVRotate>();
        rotate.mode = mode;
        // Adding the component changes nothing yet, so a mode assigned after AddComponent still
        // takes effect when frames run.
        Assert.Same(shared, filter.SharedMesh);
        m_Host.StepFrames(3);
        // Pairs up the flat row: for E90, vertex 1 takes uv[2] and uv[3], giving (0, 1).
        var expected = Enumerable.Range(0, 4).Select(i => new Vector2(uv[2 * i], uv[2 * i + 1])).ToArray();
        Assert.Equal(expected, filter.SharedMesh!.Uv);
        Assert.NotSame(shared, filter.SharedMesh);
        Assert.Equal(Mesh.Quad().Uv, shared.Uv);
    }

    [Fact]
    public void WithoutAMeshItLogsOnce()
    {
        new SceneObject("bare").AddComponent<UVRotate>();
        m_Host.StepFrames(3);
        Assert.Equal(["UVRotate: no mesh on bare"], m_Host.Messages(LogType.Error));
    }
}
