/*
 * Checks how rectangles are resolved from anchors, pivot, size and position, and how layout
 * groups, the size fitter and the canvas scaler change them. Most tests build objects under the
 * 800 x 600 canvas, run a frame to apply the layout and then read world corners or sizes. World
 * coordinates are screen pixels with y up, so an object centred on the canvas has its middle at
 * (400, 300), and the expected numbers are counted from there.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void RectTransformIsTheTransformOfUiObjects()
    {
        using var ui = new UiScene();
        Assert.IsType<RectTransform>(new SceneObject("a", true).Transform);
        var plain = new SceneObject("b");
        Assert.IsNotType<RectTransform>(plain.Transform);
        var rt = plain.AddComponent<RectTransform>();
        // An object has one transform, so the added component must take the place of the plain
        // one.
        Assert.Same(rt, plain.Transform);
        Assert.IsType<RectTransform>(ui.CanvasObject.Transform);
    }

    [Fact]
    public void CanvasCoversTheScreenInPixelsWithYUp()
    {
        using var ui = new UiScene();
        ui.Frame();
        // Corner 0 is the lower left, 1 the upper left and 2 the upper right, so 0 and 2 give the
        // whole extent.
        var corners = ui.Canvas.RectTransform.WorldCorners;
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(800, 600, 0), corners[2]);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> lower-left world corner, size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 350, 275, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, 10, 20, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, -10, -20, 690, 530, 100, 50)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 100, 50, 0, 0, 0, 550, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 800, 600)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 10, 20, 780, 560)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, -100, 30, 0, 5, 50, 5, 700, 30)]
    public void AnchorsPivotAndStretchResolve(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float sdX, float sdY, float apX, float apY, float llX, float llY, float w, float h)
    {
        using var ui = new UiScene();
        ui.Frame();
        var rt = ui.Add("r");
        // The size is the anchor span plus SizeDelta, and AnchoredPosition is the pivot's offset
        // from its anchor point. In the last row the span is 800 by 0, so the size is 800 - 100 =
        // 700 by 30. The pivot lies at x 400 in the middle of the lower edge, which puts the left
        // edge at 400 - 350 = 50.
        rt.AnchorMin = new Vector2(aminX, aminY);
        rt.AnchorMax = new Vector2(amaxX, amaxY);
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(sdX, sdY);
        rt.AnchoredPosition = new Vector2(apX, apY);
        ui.Frame();
        var c = rt.WorldCorners;
        Assert.Equal(llX, c[0].X, 3);
        Assert.Equal(llY, c[0].Y, 3);
        Assert.Equal(w, rt.Rect.Width, 3);
        Assert.Equal(h, rt.Rect.Height, 3);
        // Resolving the rectangle against the parent must not alter the value that was set.
        Assert.Equal(new Vector2(apX, apY), rt.AnchoredPosition);
    }

    [Fact]
    public void ChildrenFollowTheirAnchorsWhenTheParentResizes()
    {
        using var ui = new UiScene();
        var panel = ui.Add("panel", width: 200, height: 100);
        var corner = ui.Add("corner", panel, 20, 20);
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 1);
        corner.Pivot = new Vector2(1, 1);
        corner.AnchoredPosition = Vector2.Zero;
        var fill = ui.Add("fill", panel);
        fill.StretchToParent();
        ui.Frame();
        // The corner's pivot sits on the panel's upper right: 400 + 100 and 300 + 50.
        Assert.Equal(new Vector3(500, 350, 0), corner.WorldCorners[2]);

        panel.SizeDelta = new Vector2(400, 300);
        ui.Frame();
        Assert.Equal(new Vector3(600, 450, 0), corner.WorldCorners[2]);
        Assert.Equal(Vector2.Zero, corner.AnchoredPosition);
        Assert.Equal(400, fill.Width);
        Assert.Equal(300, fill.Height);

        // A wider screen moves the centre to x 500, so the panel's right edge goes to 500 + 200 =
        // 700 while y stays.
        App.Settings.ScreenWidth = 1000;
        ui.Frame();
        Assert.Equal(new Vector3(700, 450, 0), corner.WorldCorners[2]);
    }

    [Fact]
    public void LocalPositionAndAnchoredPositionMoveTogether()
    {
        using var ui = new UiScene();
        var rt = ui.Add("r", width: 50, height: 50);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        ui.Frame();
        rt.AnchoredPosition = new Vector2(10, 10);
        // LocalPosition counts from the canvas centre and AnchoredPosition from the lower left
        // anchor, so 10 - 400 = -390 and 10 - 300 = -290. No frame runs between setting and
        // reading, so each value must follow the other at once.
        Assert.Equal(new Vector3(-390, -290, 0), rt.LocalPosition);
        rt.LocalPosition = new Vector3(0, 5, 0);
        Assert.Equal(new Vector2(400, 305), rt.AnchoredPosition);
    }

    [Fact]
    public void ReparentingKeepsTheAnchoredPositionOrTheWorldPosition()
    {
        using var ui = new UiScene();
        var a = ui.Add("a", width: 200, height: 200, position: new Vector2(-100, 0));
        var b = ui.Add("b", width: 200, height: 200, position: new Vector2(100, 0));
        var child = ui.Add("child", a, 10, 10, new Vector2(5, 5));
        ui.Frame();
        // With false the child keeps its offset and moves with the new parent, to world x 400 +
        // 100 + 5 = 505. Going back with true keeps 505, which is 205 from a's centre at 300.
        child.SetParent(b, false);
        Assert.Equal(new Vector2(5, 5), child.AnchoredPosition);
        var world = child.Position;
        child.SetParent(a, true);
        Assert.Equal(world, child.Position);
        Assert.Equal(new Vector2(205, 5), child.AnchoredPosition);
    }

    [Fact]
    public void VerticalLayoutGroupStacksRowsFromTheTop()
    {
        using var ui = new UiScene();
        var list = ui.Add("list", width: 200, height: 300);
        var group = list.Owner.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(5, 5, 20, 0);
        var r1 = ui.Add("r1", list, 100, 40);
        var r2 = ui.Add("r2", list, 100, 50);
        var hidden = ui.Add("hidden", list, 100, 70);
        // An inactive row takes no space. Counting it would add 10 + 70 to the preferred height.
        hidden.Owner.SetActive(false);
        ui.Frame();
        Assert.Equal(10f, group.Spacing);
        // The list's top edge is at y = 450; rows start 20 below it, 10 apart.
        Assert.Equal(430, r1.WorldCorners[1].Y, 3);
        Assert.Equal(305, r1.WorldCorners[1].X, 3);
        // The second row starts below the first and one spacing: 430 - 40 - 10.
        Assert.Equal(380, r2.WorldCorners[1].Y, 3);
        Assert.Equal(40, r1.SizeDelta.Y);
        Assert.Equal(20 + 40 + 10 + 50, group.PreferredHeight);

        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        ui.Frame();
        // The list's 200 less 5 of padding on either side.
        Assert.Equal(190, r1.Width, 3);
    }

    [Fact]
    public void ContentSizeFitterFollowsAHorizontalLayoutGroup()
    {
        using var ui = new UiScene();
        var row = ui.Add("row", width: 10, height: 30);
        var group = row.Owner.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 4;
        var fitter = row.Owner.AddComponent<SizeToContent>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        ui.Add("a", row, 50, 30);
        ui.Add("b", row, 70, 30);
        ui.Frame();
        // 50 + 4 + 70, which replaces the starting width of 10.
        Assert.Equal(124, row.Width, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5f)]
    public void CanvasScalerFitsAReferenceResolution(float match, float scale)
    {
        using var ui = new UiScene();
        var scaler = ui.CanvasObject.AddComponent<CanvasReferenceSize>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 1200);
        scaler.MatchWidthOrHeight = match;
        ui.Frame();
        // Match 0 compares widths, 800 / 800 = 1, and match 1 compares heights, 600 / 1200 = 0.5.
        // At 0.5 the canvas is 1600 units wide, yet its world corners still span the 800 x 600
        // pixels.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(800 / scale, ui.Canvas.RectTransform.Width, 2);
        Assert.Equal(new Vector3(800, 600, 0), ui.Canvas.RectTransform.WorldCorners[2]);
    }
}
