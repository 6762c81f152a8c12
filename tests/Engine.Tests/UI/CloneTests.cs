/*
 * Clones a panel that holds a scroll view, a text and a button, then checks that the copy refers
 * to its own parts and that later changes to one side do not reach the other. A frame runs before
 * and after the clone, so both text meshes are built when they are compared.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CloneTests
{
    [Fact]
    public void AClonedPanelIsIndependentAndPointsIntoItself()
    {
        using var ui = new UiScene();
        var panel = ui.Add<Image>("page_0", width: 300, height: 200, position: new Vector2(-200, 0));
        var view = panel.Owner.AddComponent<ScrollView>();
        var content = ui.Add("Content", panel.Transform, 300, 400);
        view.Content = content;
        var label = ui.Add<Text>("Text", content, 200, 30);
        label.Content = "<color=#ffffff> [Log]:\t\tM</color>";
        var button = ui.Add<Image>("Keepon", content, 80, 30).Owner.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();

        var copy = SceneObject.Instantiate(panel.Owner, ui.CanvasObject.Transform);
        var copyRect = (RectTransform)copy.Transform;
        copyRect.AnchoredPosition = new Vector2(200, 0);
        var copyView = copy.GetComponent<ScrollView>()!;
        var copyContent = copy.Transform.Find("Content")!;
        var copyLabel = copy.Transform.Find("Content/Text")!.Owner.GetComponent<Text>()!;
        var copyButton = copy.Transform.Find("Content/Keepon")!.Owner.GetComponent<Button>()!;
        ui.Frame();

        // The source view points at the source's Content, so copying that reference as it stands
        // would make the clone scroll the source. It has to be remapped to the clone's own child.
        Assert.Same(copyContent, copyView.Content);
        Assert.Equal(new Vector2(300, 200), copyRect.SizeDelta);
        Assert.Equal(label.Content, copyLabel.Content);
        Assert.Equal(label.Mesh.Count, copyLabel.Mesh.Count);
        Assert.Equal(label.Mesh[0].Position, copyLabel.Mesh[0].Position);
        Assert.Same(copyButton.Owner.GetComponent<Image>(), copyButton.TargetGraphic);

        copyLabel.Content = "other";
        Assert.Equal("<color=#ffffff> [Log]:\t\tM</color>", label.Content);
        copyButton.Press();
        // The listener added at run time stays with the source button, so pressing the copy leaves
        // the count at 0.
        Assert.Equal(0, clicks);
        button.Press();
        Assert.Equal(1, clicks);
    }
}
