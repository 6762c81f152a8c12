/*
 * Pins down UvAnimation's behaviour: scrolling a single cell, stepping through the cells of a
 * sheet, and remapping mesh coordinates on creation. Quad builds a complete object with mesh,
 * drawer and material; a test adds the animation, steps the host by chosen frame times and reads
 * the result back through Offset. Settings that creation must see go through MakeWithSettings,
 * while the scroll test sets its play mode after adding the component.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Client.Tests.Components;

public sealed class UvAnimationTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;

    public UvAnimationTests() => m_Host = TestHosts.Create(m_Folder);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    /// <summary>
    /// Offset expected both while a delay runs and after a Once sheet has ended.
    /// </summary>
    private static readonly Vector2 Parked = new(-1, 0);

    private static (SceneObject Object, Renderer Renderer, Mesh Shared) Quad()
    {
        var o = new SceneObject("fx");
        var shared = Mesh.Quad();
        o.AddComponent<MeshSource>().SharedMesh = shared;
        var r = o.AddComponent<MeshDrawer>();
        r.SharedMaterial = new Material("sheet");
        return (o, r, shared);
    }

    private static Vector2 Offset(Renderer r) => r.Material!.GetTextureOffset("_MainTex");

    [Theory]
    [InlineData(UvAnimation.PlayMode.Loop)]
    [InlineData(UvAnimation.PlayMode.Once)]
    public void OneCellScrollsByAFixedAmountPerFrameAndStartsAgainOrParks(UvAnimation.PlayMode mode)
    {
        var (o, r, _) = Quad();
        var anim = o.AddComponent<UvAnimation>();
        anim.playMode = mode;
        Assert.Equal(Vector2.One, r.Material!.GetTextureScale("_MainTex"));
        // The offset starts at 1 and drops 0.03 a frame, so the 34th frame (k = 33) stands at 0.01
        // and another drop would pass below zero.
        for (int k = 0; k < 34; k++)
        {
            // The frame time does not matter: the scroll moves per rendered frame.
            m_Host.Step(k % 2 == 0 ? 0.01f : 0.1f);
            Assert.Equal(1f - 0.03f * k, Offset(r).X, 4);
            Assert.Equal(0f, Offset(r).Y);
        }
        m_Host.Step();
        // The 35th frame shows 1 again in both modes; only the next one tells them apart, Loop
        // going on to 0.97 and Once parking at -1.
        Assert.Equal(new Vector2(1, 0), Offset(r));
        m_Host.Step();
        Assert.Equal(mode == UvAnimation.PlayMode.Loop ? 0.97f : -1f, Offset(r).X, 4);
        m_Host.StepFrames(5);
        Assert.Equal(mode == UvAnimation.PlayMode.Loop ? 0.82f : -1f, Offset(r).X, 4);
    }

    /// <summary>
    /// Each row holds one (x, y) pair per frame. 1/16 s shows cell 0, 2/16 and 3/16 cell 1, 4/16
    /// and 5/16 cell 2, 6/16 cell 3. At 7/16 s Loop still shows cell 3 but Once is already parked,
    /// and at 8/16 s Loop is back at cell 0.
    /// </summary>
    [Theory]
    [InlineData(UvAnimation.PlayMode.Once, new[] { 0f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0.5f, 0f, -1f, 0f, -1f, 0f })]
    [InlineData(UvAnimation.PlayMode.Loop, new[] { 0f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 0.5f })]
    public void ASheetPlaysByGameTimeFromTheTopLeftAndAOnceSheetShowsItsLastCellForOneFrame(UvAnimation.PlayMode mode, float[] offsets)
    {
        var (o, r, _) = Quad();
        MakeWithSettings(o, a => { a.uvAnimationTileX = 2; a.uvAnimationTileY = 2; a.framesPerSecond = 8; a.playMode = mode; });
        Assert.Equal(new Vector2(0.5f, 0.5f), r.Material!.GetTextureScale("_MainTex"));
        // Frames of 1/16 s at 8 cells a second: two frames per cell.
        for (int i = 0; i < offsets.Length / 2; i++)
        {
            m_Host.Step(1f / 16f);
            Assert.Equal(new Vector2(offsets[2 * i], offsets[2 * i + 1]), Offset(r));
        }
    }

    [Fact]
    public void ADelayParksTheOffsetFromCreationUntilTheFrameTimeHasPassedIt()
    {
        var (o, r, _) = Quad();
        MakeWithSettings(o, a => { a.delay = 2f; a.uvAnimationTileX = 2; a.uvAnimationTileY = 2; a.framesPerSecond = 1; a.playMode = UvAnimation.PlayMode.Loop; });
        Assert.Equal(Parked, Offset(r));
        // Seven frames of 0.25 s make 1.75 s, short of the 2 s delay; the eighth reaches exactly 2
        // s and shows the first cell. Quarter seconds add up without rounding in binary floating
        // point.
        for (int k = 1; k <= 7; k++)
        {
            m_Host.Step(0.25f);
            Assert.Equal(Parked, Offset(r));
        }
        m_Host.Step(0.25f);
        Assert.Equal(new Vector2(0, 0.5f), Offset(r));
        m_Host.StepFrames(4, 0.25f);
        Assert.Equal(new Vector2(0.5f, 0.5f), Offset(r));
    }

    /// <summary>
    /// Compared with the ENull row, E90 swaps x and y, E180 replaces each by 1 minus itself, and
    /// E270 does both. The undefined value 7 gives the same result as ENull.
    /// </summary>
    [Theory]
    [InlineData(UvAnimation.RotationMode.ENull, new[] { 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f })]
    [InlineData(UvAnimation.RotationMode.E90, new[] { 0f, 0f, 0f, 1f, 1f, 1f, 1f, 0f })]
    [InlineData(UvAnimation.RotationMode.E180, new[] { 1f, 1f, 0f, 1f, 0f, 0f, 1f, 0f })]
    [InlineData(UvAnimation.RotationMode.E270, new[] { 1f, 1f, 1f, 0f, 0f, 0f, 0f, 1f })]
    [InlineData((UvAnimation.RotationMode)7, new[] { 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f })]
    public void CreationRemapsTheObjectsOwnMeshOnce(UvAnimation.RotationMode rotation, float[] uv)
    {
        var (o, _, shared) = Quad();
        MakeWithSettings(o, a => a.rotation = rotation);
        m_Host.StepFrames(3);
        var own = o.GetComponent<MeshSource>()!.SharedMesh!;
        Assert.NotSame(shared, own);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => new Vector2(uv[2 * i], uv[2 * i + 1])), own.Uv);
        Assert.Equal(Mesh.Quad().Uv, shared.Uv);
    }

    [Fact]
    public void MissingPartsStopTheStepThatNeedsThemWithAnErrorLine()
    {
        var bare = new SceneObject("bare");
        bare.AddComponent<UvAnimation>();
        m_Host.StepFrames(2);
        // Three lines for creation plus two frames: the complaint is repeated, not given once.
        Assert.Equal(3, m_Host.Messages(LogType.Error).Count(m => m.StartsWith("UvAnimation: no renderer", StringComparison.Ordinal)));

        var noMesh = new SceneObject("no mesh");
        var r = noMesh.AddComponent<MeshDrawer>();
        r.SharedMaterial = new Material();
        // The delay gives the last check its meaning: a completed set-up would have parked the
        // offset at (-1, 0) at once.
        MakeWithSettings(noMesh, a => a.delay = 1f);
        Assert.Contains(m_Host.Messages(LogType.Error), m => m == "UvAnimation: no mesh on no mesh");
        // Set-up stopped before parking the offset.
        Assert.Equal(Vector2.Zero, Offset(r));
    }

    /// <summary>
    /// A zero in either direction stops the whole set-up: even the E180 remap, which needs no cell
    /// size, is not done.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    public void ASheetWithoutColumnsOrRowsLeavesMaterialAndMeshAlone(int columns, int rows)
    {
        var (o, r, shared) = Quad();
        MakeWithSettings(o, a => { a.uvAnimationTileX = columns; a.uvAnimationTileY = rows; a.rotation = UvAnimation.RotationMode.E180; });
        m_Host.StepFrames(3);
        Assert.Equal(Vector2.Zero, Offset(r));
        Assert.Equal(Vector2.One, r.Material!.GetTextureScale("_MainTex"));
        Assert.Same(shared, o.GetComponent<MeshSource>()!.SharedMesh);
        Assert.Single(m_Host.Messages(LogType.Error), $"UvAnimation: a sheet of {columns} x {rows} cells on fx");
    }

    /// <summary>Adds the animation from an inactive template whose settings are in place before the creation callback.</summary>
    private static UvAnimation MakeWithSettings(SceneObject target, Action<UvAnimation> settings)
    {
        target.SetActive(false);
        var anim = target.AddComponent<UvAnimation>();
        settings(anim);
        // Creation runs here, with the settings applied; on an active target it would already have
        // run with the defaults.
        target.SetActive(true);
        return anim;
    }
}
