/*
 * Exercises AnimImage, which shows a list of sprites one after another on an Image and, when it
 * does not loop, destroys the image at the end. Make puts both components on one object; Run then
 * steps the host and notes the sprite name after each frame, so an expected list reads as one
 * entry per frame.
 */
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.Components;

public sealed class AnimImageTests : IDisposable
{
    private readonly TempFolder m_Folder = new();
    private readonly HeadlessHost m_Host;
    private readonly Sprite[] m_Sprites;

    public AnimImageTests()
    {
        m_Host = TestHosts.Create(m_Folder);
        var t = new Texture(4, 4);
        m_Sprites = Enumerable.Range(0, 3).Select(i => Sprite.Whole(t, "s" + i)).ToArray();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Folder.Dispose();
    }

    private (AnimImage Anim, Image Image) Make(bool loop)
    {
        var o = new SceneObject("anim", true);
        var image = o.AddComponent<Image>();
        var anim = o.AddComponent<AnimImage>();
        anim.m_Images = m_Sprites;
        anim.m_isLoop = loop;
        return (anim, image);
    }

    /// <summary>The sprite shown after each of a number of frames of 0.1 s of real time.</summary>
    private List<string?> Run(Image image, int frames)
    {
        var shown = new List<string?>();
        // A destroyed image converts to false and ends the loop, so "destroyed" is added once, as
        // the last entry, and the list can be shorter than the number of frames asked for.
        for (int i = 0; i < frames && image; i++)
        {
            m_Host.Step(0.1f);
            shown.Add(image ? image.Sprite?.Name : "destroyed");
        }
        return shown;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstSpriteShowsForTwoIntervalsThenEachInTurnUntilTheEndOrAgain(bool loop)
    {
        var (_, image) = Make(loop);
        // 0.1 s frames against a 0.15 s interval: a change every second frame.
        var shown = Run(image, 10);
        // The changes fall on frames 5, 7 and 9. On frame 9 the sprites have run out: the looping
        // image is back at s0, the other is gone and its list stops at 9 entries.
        if (loop)
            Assert.Equal(["s0", "s0", "s0", "s0", "s1", "s1", "s2", "s2", "s0", "s0"], shown);
        else
            Assert.Equal(["s0", "s0", "s0", "s0", "s1", "s1", "s2", "s2", "destroyed"], shown);
    }

    [Fact]
    public void ItKeepsItsPaceWhileTheGameIsPausedAndDrivesAnImageSetInTheScene()
    {
        var other = new SceneObject("target", true).AddComponent<Image>();
        var anim = new SceneObject("driver").AddComponent<AnimImage>();
        anim.m_Images = m_Sprites;
        anim.m_ImageCom = other;
        // Game time stands still from here, yet s1 must still appear on frame 5, as it does in an
        // unpaused run.
        m_Host.SetPaused(true);
        Clock.TimeScale = 0f;
        var shown = Run(other, 5);
        Assert.Equal(["s0", "s0", "s0", "s0", "s1"], shown);
    }

    [Fact]
    public void WithoutAnImageOrSpritesItDoesNothing()
    {
        var lone = new SceneObject("lone").AddComponent<AnimImage>();
        lone.m_Images = m_Sprites;
        var (empty, image) = Make(false);
        empty.m_Images = [];
        // These 2 s are far longer than the 8 frames a run of three sprites lasts, so an image
        // that still exists shows that an empty list does not lead to the destruction at the end.
        m_Host.StepFrames(20, 0.1f);
        Assert.True(image);
        Assert.Null(image.Sprite);
        Assert.True(lone);
        Assert.Empty(m_Host.Messages(LogType.Error));
    }
}
