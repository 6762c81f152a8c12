/*
 * Checks that a texture drawn in the GUI pass follows the canvas batches in the draw list, and
 * that it is gone once its drawer is disabled and another frame has run.
 */
using System.Drawing;
using Engine.UI;

namespace Engine.Tests.UI;

public class GuiTests
{
    private sealed class CursorDrawer : Behaviour
    {
        public Texture? Texture;
        protected internal override void OnGuiPass() => Gui.DrawTexture(new RectangleF(10, 20, 32, 16), Texture);
    }

    [Fact]
    public void TexturesDrawnInTheGuiPassComeOverTheCanvasesForOneFrame()
    {
        using var ui = new UiScene();
        ui.Add<Image>("panel");
        var drawer = new SceneObject("cursor").AddComponent<CursorDrawer>();
        drawer.Texture = new Texture(32, 16);
        ui.Frame();
        var list = new DrawList();
        Canvas.BuildDrawList(list);
        Assert.Equal(2, list.Batches.Count);
        Assert.Same(drawer.Texture, list.Batches[1].Texture);
        // The rectangle's far corner, 10 + 32 and 20 + 16, with y down.
        Assert.Equal(new System.Numerics.Vector3(42, 36, 0), list.Batches[1].Vertices[2].Position);

        drawer.Enabled = false;
        ui.Frame();
        Canvas.BuildDrawList(list);
        Assert.Single(list.Batches);
    }
}
