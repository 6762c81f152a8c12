/*
 * Checks how ImageText turns a string into a row of cloned images, one for each character found in
 * its table. MakeImageText builds the component with a template child, a host step runs its start,
 * which builds the lookup map, and SetText then replaces the row. Row reads the clones back as
 * strings. A further step is needed before reading, because replaced clones are destroyed with the
 * frame and not at the call.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.Components;

public class ImageTextTests
{
    private static ImageText.ImageData Entry(string? text, string? sprite) =>
        new() { text = text, sprite = sprite == null ? null : ComponentScene.Sprite(sprite) };

    /// <summary>An object with the component and its template child, the table given.</summary>
    private static (ImageText Text, RectTransform Template) MakeImageText(ComponentScene scene, ImageText.ImageData[] table, bool withTemplate = true)
    {
        // The template's odd local position (3, 4, 0) lets a test see that clones take it over.
        // The template child is made even when withTemplate is false; then it is just not assigned
        // to the component.
        var root = scene.Add("num", width: 300, height: 40);
        var template = scene.Add("template", root, 20, 30);
        template.LocalPosition = new Vector3(3, 4, 0);
        var image = template.Owner.AddComponent<Image>();
        var text = root.Owner.AddComponent<ImageText>();
        text.imageDatas = table;
        text.tempTextNode = withTemplate ? image : null;
        return (text, template);
    }

    /// <summary>The clones as "name=sprite", in child order, once the frame's destruction has run.</summary>
    private static string[] Row(ImageText text, RectTransform template) =>
        text.Transform.Children.Where(c => c != template && !c.IsDestroyed)
            .Select(c => c.Name + "=" + c.Owner.GetComponent<Image>()!.Sprite!.Name + (c.Owner.ActiveSelf ? "" : "(hidden)"))
            .ToArray();

    /// <summary>
    /// Each entry covers one rule of the map. An empty or null text takes the first character of
    /// the sprite name as key ("7_gold" gives "7"), an entry without a sprite is left out, and the
    /// later of two "1" entries wins. "ab" gets a key, but lookup goes character by character, so
    /// it is not shown.
    /// </summary>
    private static readonly ImageText.ImageData[] Table =
    [
        Entry("", "7_gold"),
        Entry("1", "one_old"),
        Entry("ab", "pair"),
        Entry("x", null),
        Entry("1", "one_new"),
        Entry(null, "+plus"),
    ];

    [Theory]
    [InlineData("17", new[] { "1=one_new", "7=7_gold" })]
    [InlineData("a1b9+ab", new[] { "1=one_new", "+=+plus" })]
    [InlineData("x", new string[0])]
    [InlineData("", new string[0])]
    public void EachKnownCharacterGetsAClonedImageAndUnknownOnesAreSkipped(string shown, string[] expected)
    {
        using var scene = new ComponentScene();
        var (text, template) = MakeImageText(scene, Table);
        scene.Host.Step();

        text.SetText(shown);
        scene.Host.Step();

        Assert.Equal(expected, Row(text, template));
        Assert.False(template.Owner.ActiveSelf);
        Assert.All(text.Transform.Children.Where(c => c != template), c => Assert.Equal(new Vector3(3, 4, 0), c.LocalPosition));
        Assert.Equal(new[] { "+", "1", "7", "ab" }, text.imageTextMap!.Keys.Order(StringComparer.Ordinal));
        // The key derived from the sprite name is not written back into the entry.
        Assert.Equal("", text.imageTextMap["7"].text);
    }

    [Fact]
    public void TextSetBeforeTheStartIsShownByTheStart()
    {
        using var scene = new ComponentScene();
        var (text, template) = MakeImageText(scene, Table);

        text.SetText("71");
        Assert.Null(text.imageTextMap);
        Assert.Empty(Row(text, template));
        scene.Host.Step();

        Assert.Equal(new[] { "7=7_gold", "1=one_new" }, Row(text, template));
    }

    [Fact]
    public void EverySetTextRebuildsTheWholeRow()
    {
        using var scene = new ComponentScene();
        var (text, template) = MakeImageText(scene, Table);
        scene.Host.Step();
        text.SetText("111");
        scene.Host.Step();

        // Two calls in one frame must not add up: three old clones and the single "7" give way to
        // the two of "77".
        text.SetText("7");
        text.SetText("77");
        scene.Host.Step();

        Assert.Equal(new[] { "7=7_gold", "7=7_gold" }, Row(text, template));
    }

    [Fact]
    public void WithAnEmptyTableTextIsOnlyStored()
    {
        using var scene = new ComponentScene();
        // The sole entry has no sprite, so the map exists after the start but is empty.
        var (text, template) = MakeImageText(scene, [Entry("1", null)]);
        scene.Host.Step();

        text.SetText("111");
        scene.Host.Step();

        Assert.Equal("111", text.text);
        Assert.Empty(Row(text, template));
        Assert.NotNull(text.imageTextMap);
    }

    [Fact]
    public void WithoutATemplateNothingIsShownAndNothingFails()
    {
        using var scene = new ComponentScene();
        var (text, _) = MakeImageText(scene, Table, withTemplate: false);
        text.text = "17";
        scene.Host.Step();

        text.SetText("71");
        scene.Host.Step();

        // With no template assigned, the child made by MakeImageText counts as part of the old row
        // and is cleared with it, hence zero and not one.
        Assert.Equal(0, text.Transform.ChildCount);
        Assert.Empty(scene.Errors);
    }
}
