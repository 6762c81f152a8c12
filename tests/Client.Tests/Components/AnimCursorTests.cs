/*
 * Exercises AnimCursor, which shows a list of textures in turn as the mouse pointer, in a headless
 * host with an 800 x 600 screen. Make builds the component, the host is stepped by fixed times,
 * and the results are read from the static Cursor and Gui state. The settings are assigned after
 * AddComponent, so they must be in place before the first step.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Components;

public sealed class AnimCursorTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;
    private readonly Texture[] m_Frames = [new(16, 16, null, "c0"), new(24, 20, null, "c1")];

    public AnimCursorTests() => m_Host = TestHosts.Create(m_Folder, configure: s => { s.ScreenWidth = 800; s.ScreenHeight = 600; });

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    private AnimCursor Make(float interval, bool onGui = false, Texture[]? frames = null)
    {
        var c = new SceneObject("cursor").AddComponent<AnimCursor>();
        c.m_Cursors = frames ?? m_Frames;
        c.m_time = interval;
        c.IsOnGUI = onGui;
        c.m_CursorMode = CursorMode.ForceSoftware;
        return c;
    }

    [Fact]
    public void TheHardwareCursorChangesWhenTheIntervalHasPassedAndWraps()
    {
        Make(0.1f);
        var seen = new List<string?>();
        // At 0.06 s a step the 0.1 s interval is passed on steps 2, 4 and 6, after 0.12 s each
        // time. Step 1 therefore still has no texture, and step 6 wraps from c1 back to c0.
        for (int i = 0; i < 7; i++)
        {
            m_Host.Step(0.06f);
            seen.Add(Cursor.Texture?.Name);
        }
        Assert.Equal([null, "c0", "c0", "c1", "c1", "c0", "c0"], seen);
        Assert.Equal(Vector2.Zero, Cursor.Hotspot);
        Assert.Equal(CursorMode.ForceSoftware, Cursor.Mode);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NoIntervalSetsTheFirstTextureOnceAndNothingChangesItAfterwards(float interval)
    {
        Make(interval);
        m_Host.StepFrames(30, 0.1f);
        Assert.Equal("c0", Cursor.Texture?.Name);
        Assert.Equal(1, Cursor.ChangeCount);

        // The first cursor is still in the scene, so a change count that stays at 1 covers both:
        // the empty list sets no texture, and its error appears once over three frames.
        Make(interval, frames: []);
        m_Host.StepFrames(3, 0.1f);
        Assert.Single(m_Host.Messages(LogType.Error), "AnimCursor: no cursor texture on cursor");
        Assert.Equal(1, Cursor.ChangeCount);
    }

    [Fact]
    public void OnTheGuiTheTextureIsDrawnAtThePointerAndTheHardwareCursorStaysTheSystemOne()
    {
        Make(0.1f, onGui: true);
        // With the pointer 150 above the bottom of a 600 high screen, the GUI's y is 600 - 150 =
        // 450. The 16 x 16 frame then ends at (116, 466) and the 24 x 20 one at (124, 470).
        m_Host.InputState.MousePosition = new Vector2(100, 150);
        var drawn = new List<(Texture? Texture, Vector3 TopLeft, Vector3 BottomRight)>();
        for (int i = 0; i < 5; i++)
        {
            m_Host.Step(0.06f);
            var batch = Gui.Batches.SingleOrDefault();
            drawn.Add(batch == null ? (null, default, default) : (batch.Texture, batch.Vertices[0].Position, batch.Vertices[2].Position));
            Assert.Null(Cursor.Texture);
        }
        // Nothing is drawn before the first selection; the GUI's y runs down from the top.
        Assert.Null(drawn[0].Texture);
        Assert.Same(m_Frames[0], drawn[1].Texture);
        Assert.Equal(new Vector3(100, 450, 0), drawn[1].TopLeft);
        Assert.Equal(new Vector3(116, 466, 0), drawn[1].BottomRight);
        Assert.Same(m_Frames[0], drawn[2].Texture);
        Assert.Same(m_Frames[1], drawn[3].Texture);
        Assert.Equal(new Vector3(124, 470, 0), drawn[3].BottomRight);
        Assert.Same(m_Frames[1], drawn[4].Texture);
    }
}
