/*
 * Checks the immediate-mode button, which a component draws during the GUI pass and which reports
 * a click through its return value. The test places the mouse and presses, runs a frame, then
 * moves and releases and runs another, so press and release are seen in separate frames.
 */
using System.Drawing;
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class GuiButtonTests
{
    private sealed class ButtonUser : Behaviour
    {
        [NonSerialized] public int Clicks;
        protected internal override void OnGuiPass()
        {
            // The rectangle has y down from the top. In pointer coordinates it covers x 10 to 70
            // and y 560 to 590.
            if (Gui.Button(new RectangleF(10, 10, 60, 30), "Click"))
                Clicks++;
        }
    }

    [Theory]
    // Pointer positions have y up from the bottom of the 800 x 600 screen: y 575 is 25 below the top.
    [InlineData(40, 575, 40, 575, 1)]
    [InlineData(40, 575, 300, 300, 0)]
    [InlineData(300, 300, 40, 575, 0)]
    public void AClickIsAPressAndAReleaseBothOverTheButton(float pressX, float pressY, float releaseX, float releaseY, int clicks)
    {
        using var ui = new UiScene();
        var user = new SceneObject("user").AddComponent<ButtonUser>();
        ui.Frame();
        var input = ui.Host.InputState;
        input.MousePosition = new Vector2(pressX, pressY);
        input.SetMouseButton(0, true);
        ui.Frame();
        Assert.Equal(0, user.Clicks);
        input.MousePosition = new Vector2(releaseX, releaseY);
        input.SetMouseButton(0, false);
        ui.Frame();
        Assert.Equal(clicks, user.Clicks);
        // The click is reported once, so further frames must not add to the count.
        ui.Frame(3);
        Assert.Equal(clicks, user.Clicks);
        // The button is drawn every GUI pass.
        var batch = Gui.Batches[0];
        Assert.Same(Texture.White, batch.Texture);
        Assert.Equal(new Vector3(10, 10, 0), batch.Vertices[0].Position);
        // The corner opposite vertex 0: 10 + 60 and 10 + 30.
        Assert.Equal(new Vector3(70, 40, 0), batch.Vertices[2].Position);
    }
}
