/*
 * Checks how TextAdapter gives the "bg" rectangle beside a text the text's own size, padded when
 * the grandparent is named "showTalk". MakeBubble builds the hierarchy, and the tests then resize
 * the text and step the scene to see in which frames the background follows. Sizes are set by hand
 * on the RectTransform, so the expected numbers do not depend on text layout.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.Components;

public class TextAdapterTests
{
    /// <summary>grand-parent / "bubble" / { "bg", "text" (with the adapter) }.</summary>
    private static (RectTransform Text, RectTransform Bg) MakeBubble(ComponentScene scene, string grandParent, float w, float h)
    {
        var outer = scene.Add(grandParent, width: 400, height: 400);
        var bubble = scene.Add("bubble", outer, 300, 300);
        var bg = scene.Add("bg", bubble, 1, 1);
        var text = scene.Add("text", bubble, w, h);
        text.Owner.AddComponent<Text>().Content = "hello";
        text.Owner.AddComponent<TextAdapter>();
        return (text, bg);
    }

    /// <summary>
    /// In a talk bubble the width grows by 30 and the height by 24, with 48 as the least height: 30
    /// gives 54, while 20 would give 44 and so becomes 48. The name is matched by case, so
    /// "showtalk" gets the plain size.
    /// </summary>
    [Theory]
    [InlineData("showTalk", 200, 30, 230, 54)]
    [InlineData("showTalk", 100, 20, 130, 48)]
    [InlineData("showTalk", 100, 24, 130, 48)]
    [InlineData("panel", 100, 20, 100, 20)]
    [InlineData("showtalk", 200, 30, 200, 30)]
    public void TheBackgroundTakesTheTextsSizePaddedInsideATalkBubble(string grandParent, float w, float h, float bgW, float bgH)
    {
        using var scene = new ComponentScene();
        var (text, bg) = MakeBubble(scene, grandParent, w, h);

        scene.Host.Step();

        Assert.Equal(new Vector2(bgW, bgH), bg.SizeDelta);
        Assert.Equal(w, text.Owner.GetComponent<TextAdapter>()!.m_MaxWidth);
    }

    [Fact]
    public void TheBackgroundFollowsInTheFirstTwoFramesAndThenOnlyOnMaterialChanges()
    {
        using var scene = new ComponentScene();
        var (text, bg) = MakeBubble(scene, "panel", 100, 20);
        scene.Host.Step();
        text.SizeDelta = new Vector2(120, 20);
        scene.Host.Step();
        Assert.Equal(new Vector2(120, 20), bg.SizeDelta);

        text.SizeDelta = new Vector2(140, 20);
        // Three more frames go past the first two, so neither the width of 140 nor the new content
        // reaches the background.
        scene.Host.StepFrames(3);
        text.Owner.GetComponent<Text>()!.Content = "a longer line";
        scene.Host.Step();
        Assert.Equal(new Vector2(120, 20), bg.SizeDelta);

        // No step follows: the font change itself must resize the background, to the width set
        // earlier.
        text.Owner.GetComponent<Text>()!.Font = new Font("other");
        Assert.Equal(new Vector2(140, 20), bg.SizeDelta);
    }

    [Fact]
    public void ACopiedBubbleFollowsItsTextInItsOwnFirstTwoFrames()
    {
        using var scene = new ComponentScene();
        var (text, _) = MakeBubble(scene, "panel", 100, 20);
        // Four frames take the original past its first two; a copy that inherited that progress
        // would miss the change to 150.
        scene.Host.StepFrames(4);
        var bubble = text.Parent!;

        var copy = SceneObject.Instantiate(bubble.Owner, bubble.Parent).Transform;
        var copyText = (RectTransform)copy.Find("text")!;
        var copyBg = (RectTransform)copy.Find("bg")!;
        scene.Host.Step();
        copyText.SizeDelta = new Vector2(150, 20);
        scene.Host.Step();

        Assert.Equal(new Vector2(150, 20), copyBg.SizeDelta);
    }

    [Theory]
    [InlineData("no bg")]
    [InlineData("bg without a rectangle")]
    [InlineData("no parent")]
    public void WithoutAUsableBackgroundNothingIsSized(string setup)
    {
        using var scene = new ComponentScene();
        var bubble = scene.Add("bubble", width: 300, height: 300);
        // "Bg" differs from "bg" in case alone, so this setup also shows that the lookup minds the
        // case.
        var other = scene.Add(setup == "no bg" ? "Bg" : "background", bubble, 1, 1);
        if (setup == "bg without a rectangle")
            new SceneObject("bg").Transform.SetParent(bubble, false);
        // The second argument gives the object a RectTransform, which the "bg" made above lacks.
        var text = new SceneObject("text", true);
        if (setup != "no parent")
            text.Transform.SetParent(bubble, false);
        text.AddComponent<Text>();
        text.AddComponent<TextAdapter>();

        scene.Host.StepFrames(3);
        // The first two frames are over, so this tries the look change as well: it must neither
        // size the other rectangle nor log an error.
        text.GetComponent<Text>()!.MarkLookChanged();

        Assert.Equal(new Vector2(1, 1), other.SizeDelta);
        Assert.Empty(scene.Errors);
    }
}
