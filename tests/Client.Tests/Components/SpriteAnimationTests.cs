/*
 * Checks how SpriteAnimation plays a sheet of cells by setting the texture offset and scale of a
 * renderer's material. xUnit builds a new instance of the class for each test case, so a case has
 * its own headless host and folder. Sheet makes an object with a grid of 4 x 2 cells, the host
 * then advances frames of a chosen length, and Offset reads back which cell is showing. The grid
 * has to be set before the first step, because set-up has read it by then.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Client.Tests.Components;

public sealed class SpriteAnimationTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists when the host is
    /// created on it.
    /// </summary>
    public SpriteAnimationTests() => m_Host = TestHosts.Create(m_Folder);

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    private static (SpriteAnimation Anim, Renderer Renderer, Material Shared) Sheet(int materials = 1)
    {
        var o = new SceneObject("fx");
        var r = o.AddComponent<MeshDrawer>();
        var shared = new Material("sheet");
        // Slot 0 alone holds the returned asset, which lets a test check that the asset itself was
        // not altered.
        r.SharedMaterials = Enumerable.Range(0, materials).Select(i => i == 0 ? shared : new Material("other" + i)).ToArray();
        var anim = o.AddComponent<SpriteAnimation>();
        anim.x = 4;
        anim.y = 2;
        return (anim, r, shared);
    }

    private static Vector2 Offset(Renderer r, int slot = 0) => r.Materials[slot]!.GetTextureOffset("_MainTex");

    /// <summary>
    /// The offsets are x, y pairs for nine frames over eight cells. Cell i lies at (i % 4 * 0.25,
    /// 0.5 - i / 4 * 0.5): cell 0 is (0, 0.5) and cell 5 is (0.25, 0). The ninth pair repeats the
    /// first and so shows the wrap; in reverse the run starts at cell 7, (0.75, 0).
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0f, 0.5f, 0.25f, 0.5f, 0.5f, 0.5f, 0.75f, 0.5f, 0f, 0f, 0.25f, 0f, 0.5f, 0f, 0.75f, 0f, 0f, 0.5f })]
    [InlineData(true, new[] { 0.75f, 0f, 0.5f, 0f, 0.25f, 0f, 0f, 0f, 0.75f, 0.5f, 0.5f, 0.5f, 0.25f, 0.5f, 0f, 0.5f, 0.75f, 0f })]
    public void CellsRunAlongTheRowsAndWrapAtOneCellPerFrameHoweverLongTheFrame(bool reverse, float[] offsets)
    {
        var (anim, r, shared) = Sheet();
        anim.reverse = reverse;
        // A short first frame shows the start cell; after it, every frame lasts three cell times and still steps once.
        m_Host.Step(0.01f);
        Assert.Equal(new Vector2(0.25f, 0.5f), r.Materials[0]!.GetTextureScale("_MainTex"));
        for (int i = 0; i < offsets.Length / 2; i++)
        {
            if (i > 0)
                m_Host.Step(0.2f);
            Assert.Equal(new Vector2(offsets[2 * i], offsets[2 * i + 1]), Offset(r));
        }
        // The animated material is the renderer's own copy: the asset stays as it was.
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.One, shared.GetTextureScale("_MainTex"));
    }

    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 5, 0)]
    [InlineData(2, -1, 0)]
    public void TheMaterialSlotFallsBackToTheFirstWhenTheRendererHasTooFew(int materials, int materialId, int animatedSlot)
    {
        var (anim, r, _) = Sheet(materials);
        anim.materialID = materialId;
        m_Host.Step(0.01f);
        // This second frame reaches cell 1, hence (0.25, 0.5) in the animated slot.
        m_Host.Step(0.2f);
        for (int slot = 0; slot < materials; slot++)
            Assert.Equal(slot == animatedSlot ? new Vector2(0.25f, 0.5f) : Vector2.Zero, Offset(r, slot));
    }

    [Fact]
    public void WithoutARendererItLogsAtSetUpAndOnEveryFrame()
    {
        var anim = new SceneObject("bare").AddComponent<SpriteAnimation>();
        anim.x = 2;
        anim.y = 2;
        m_Host.StepFrames(3);
        // One message from set-up and one from each of the three frames make four.
        Assert.Equal(4, m_Host.Messages(LogType.Error).Count(m => m.StartsWith("SpriteAnimation", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(4, 0)]
    public void ASheetWithoutColumnsOrRowsLeavesTheMaterialAlone(int columns, int rows)
    {
        var (anim, r, _) = Sheet();
        anim.x = columns;
        anim.y = rows;
        m_Host.StepFrames(3, 0.2f);
        Assert.Equal(Vector2.Zero, Offset(r));
        Assert.Equal(Vector2.One, r.Materials[0]!.GetTextureScale("_MainTex"));
        // Three frames pass but a single message is expected, unlike the missing renderer, which
        // is reported per frame.
        Assert.Single(m_Host.Messages(LogType.Error), $"SpriteAnimation: a sheet of {columns} x {rows} cells on fx");
    }

    [Fact]
    public void TheSheetIsReadOnceSoLaterChangesOfColumnsOrRowsDoNotTouchThePlayback()
    {
        var (anim, r, _) = Sheet();
        m_Host.Step(0.01f);
        anim.x = 0;
        anim.y = 0;
        m_Host.Step(0.2f);
        m_Host.Step(0.2f);
        Assert.Equal(new Vector2(0.5f, 0.5f), Offset(r));

        // A sheet without cells at set-up stays without them, and says so once.
        var (idle, idleRenderer, _) = Sheet();
        idle.x = 0;
        m_Host.Step(0.01f);
        idle.x = 4;
        m_Host.StepFrames(3, 0.2f);
        Assert.Equal(Vector2.Zero, Offset(idleRenderer));
        // The count covers the whole host, so it also shows that the first animation, set to 0 x 0
        // while playing, logged nothing.
        Assert.Single(m_Host.Messages(LogType.Error));
    }
}
