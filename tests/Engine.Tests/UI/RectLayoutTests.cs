/*
 * Checks the numbers that UI layout produces, without opening a window: rect corners from anchors
 * and pivots, canvas scaling, a camera canvas, layout groups and text fitting. Each test builds
 * its own UiScene, places a parent at a known centre and size, and compares corners or sizes with
 * values worked out by hand. Some results are read straight after a change, while layout groups
 * are read only after a Frame and canvas scale changes after ForceUpdateCanvases. The Near helpers
 * compare points with a small tolerance.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Layout;

namespace Engine.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters because objects such as the
/// camera below are created without naming a world.
/// </summary>
[Collection(WorldCollection.Name)]
public class RectLayoutTests
{
    // Parent: 400 × 300 rect centred at (500, 600) in screen pixels.
    // Columns: anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → world bottom-left and top-right.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 450f, 575f, 550f, 625f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 310f, 470f, 410f, 520f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 590f, 680f, 690f, 730f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 300f, 450f, 700f, 750f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 320f, 460f, 680f, 740f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 60f, 300f, 690f, 700f, 750f)]
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 5f, 0f, 10f, 0f, 405f, 450f, 615f, 750f)]
    public void AnchorsPivotsAndSizesGiveTheseCorners(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float apX, float apY, float sdX, float sdY, float blX, float blY, float trX, float trY)
    {
        using var ui = new UiScene();
        var parent = DefaultControls.CreateUiObject("parent", ui.Root);
        // The parent covers x 300 to 700 and y 450 to 750. In the last row, anchors 0.25 and 0.75
        // lie at x = 400 and 600; the size is 200 + 10 = 210, and with pivot 0 and position 5 the
        // child runs from 405 to 615.
        UiScene.Place(parent, new Vector2(500, 600), new Vector2(400, 300));
        var child = DefaultControls.CreateUiObject("child", parent.Transform);
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(px, py);
        child.SizeDelta = new Vector2(sdX, sdY);
        child.AnchoredPosition = new Vector2(apX, apY);

        // The corners come in the order bottom-left, top-left, top-right, bottom-right.
        var c = child.GetWorldCorners();
        Near(new Vector2(blX, blY), c[0]);
        Near(new Vector2(blX, trY), c[1]);
        Near(new Vector2(trX, trY), c[2]);
        Near(new Vector2(trX, blY), c[3]);
    }

    [Fact]
    public void OffsetsRoundTripAndChildrenFollowTheirParentsSize()
    {
        using var ui = new UiScene();
        var parent = DefaultControls.CreateUiObject("parent", ui.Root);
        UiScene.Place(parent, new Vector2(500, 600), new Vector2(400, 300));
        var child = DefaultControls.CreateUiObject("child", parent.Transform);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // Offsets are measured from the anchors, here the parent's own corners: the width is 400 -
        // 10 - 30 = 360 and the height 300 - 20 - 40 = 240.
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        Assert.Equal(new Vector2(360, 240), child.Rect.Size);

        var grandchild = DefaultControls.CreateUiObject("grandchild", child.Transform);
        grandchild.AnchorMin = grandchild.AnchorMax = Vector2.One; // top-right corner of the child
        grandchild.SizeDelta = new Vector2(10, 10);
        parent.SizeDelta = new Vector2(600, 300); // grows 100 to each side
        Assert.Equal(new Vector2(560, 240), child.Rect.Size);
        // The parent's right edge is now 500 + 300 = 800 and its top is still 750. Taking off the
        // child's offsets of 30 and 40 gives the corner (770, 710), to which the grandchild is
        // anchored.
        Near(new Vector2(770, 710), grandchild.Transform.Position);

        // Writing the transform directly is adopted as the new anchored position.
        child.Transform.LocalPosition = new Vector3(7, 8, 0);
        // The two values agree because anchors stretched over the parent and centred pivots put
        // the anchor reference point at the parent's local origin.
        Assert.Equal(new Vector2(7, 8), child.AnchoredPosition);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPositionWhenAsked()
    {
        using var ui = new UiScene();
        var a = DefaultControls.CreateUiObject("a", ui.Root);
        UiScene.Place(a, new Vector2(300, 300), new Vector2(200, 200));
        var b = DefaultControls.CreateUiObject("b", ui.Root);
        UiScene.Place(b, new Vector2(800, 900), new Vector2(200, 200));
        var item = DefaultControls.CreateUiObject("item", a.Transform);
        item.AnchoredPosition = new Vector2(10, 10);
        var before = item.Transform.Position;
        // The item is at (310, 310). To stay there under b, centred at (800, 900), its anchored
        // position must change from (10, 10) to (-490, -590).
        item.Transform.SetParent(b.Transform, true);
        Assert.Equal(before, item.Transform.Position);
        Near(new Vector2(before.X - 800, before.Y - 900), item.AnchoredPosition);
    }

    /// <summary>
    /// The rows imply a reference of 1080 × 1920. A match of 0 uses the width ratio and 1 the
    /// height ratio, 1080 / 1920 = 0.5625. In between, the blend is geometric: ratios 2 and 1 at
    /// 0.5 give the square root of 2, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(2160, 1920, 0.5f, 1.41421356f)]
    public void ScalerMatchesWidthOrHeightOfTheReference(int w, int h, float match, float scale)
    {
        using var ui = new UiScene(w, h);
        ui.Canvas.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        // The match value changed after the scene was built, so the scale has to be recomputed
        // before it is read.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        // The canvas is measured in its own units, so its size times the scale gives the screen
        // size again, as the world corners below confirm.
        Assert.Equal(new Vector2(w, h) / scale, ui.Canvas.RectTransform.Rect.Size);
        var corners = ui.Canvas.RectTransform.GetWorldCorners();
        Near(Vector2.Zero, corners[0]);
        Near(new Vector2(w, h), corners[2]);
    }

    [Fact]
    public void ACameraCanvasKeepsItsCameraInCanvasSpace()
    {
        using var ui = new UiScene(540, 960);
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        var camera = new SceneObject("GuiCamera").AddComponent<Engine.Rendering.Camera>();
        ui.Canvas.WorldCamera = camera;
        var image = DefaultControls.CreateImage(ui.Root, Engine.Math.Color.White, new Vector2(100, 100));
        // Anchored to the canvas's bottom-left corner, so the position counts from the screen's
        // corner.
        image.RectTransform.AnchorMin = image.RectTransform.AnchorMax = Vector2.Zero;
        image.RectTransform.AnchoredPosition = new Vector2(200, 300); // canvas units: scale 0.5 on this screen
        Canvas.ForceUpdateCanvases();

        var centre = image.Transform.Position;
        Near(new Vector2(100, 150), centre);
        // World and screen coordinates must coincide for this camera, in both directions. The way
        // back takes the plane distance as depth and has to land on the canvas plane at z = 0.
        var screen = camera.WorldToScreenPoint(centre);
        Near(new Vector2(100, 150), new Vector2(screen.X, screen.Y));
        var back = camera.ScreenToWorldPoint(new Vector3(100, 150, ui.Canvas.PlaneDistance));
        Near(new Vector2(100, 150), back);
        Assert.Equal(0f, back.Z, 3);
        // At scale 0.5 the image is 50 pixels wide and covers (75, 125) to (125, 175), so this
        // point is just inside its top-right corner.
        Assert.Equal(image.SceneObject, ui.EventSystem.RaycastTop(new Vector2(120, 170)));
    }

    [Fact]
    public void VerticalGroupWithFitterStacksChildrenAndSizesItself()
    {
        using var ui = new UiScene();
        var box = DefaultControls.CreateUiObject("box", ui.Root);
        // The height of 10 is only a start value; the fitter replaces it with the group's
        // preferred height.
        UiScene.Place(box, new Vector2(500, 1000), new Vector2(300, 10));
        var group = box.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 30);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        box.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var items = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            items[i] = DefaultControls.CreateUiObject($"item{i}", box.Transform);
            items[i].SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40 + 10 * i;
        }
        ui.Frame();

        // 20 + 40 + 5 + 50 + 5 + 60 + 30
        Assert.Equal(210, box.Rect.Height, 3);
        // Taken from the laid-out box, since its top moves when the fitter changes the height.
        float top = box.GetWorldCorners()[1].Y;
        // Each top is the previous one plus that item's height and the spacing: 20, 20 + 40 + 5 =
        // 65, 65 + 50 + 5 = 120.
        float[] expectTop = [20, 65, 120];
        for (int i = 0; i < 3; i++)
        {
            var c = items[i].GetWorldCorners();
            Assert.Equal(top - expectTop[i], c[1].Y, 3);
            // 300 less 10 of padding on each side.
            Assert.Equal(280, c[2].X - c[1].X, 3); // width forced to the inner width
        }

        // The group marks what it controls on its children, here including their height.
        Assert.Same(group, items[0].DrivenBy);
        Assert.True(items[0].DrivenProperties.HasFlag(DrivenTransformProperties.SizeDeltaY));

        // A new child re-lays out the group on the next frame.
        DefaultControls.CreateUiObject("item3", box.Transform).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 10;
        ui.Frame();
        // 210 plus one more spacing of 5 and the new item's 10.
        Assert.Equal(225, box.Rect.Height, 3);
    }

    [Fact]
    public void GridPlacesCellsRowByRowFromItsStartCorner()
    {
        using var ui = new UiScene();
        var box = DefaultControls.CreateUiObject("grid", ui.Root);
        // Three cells of 100 and two gaps of 10 fill the width of 320 exactly, so the fourth cell
        // must start a new row.
        UiScene.Place(box, new Vector2(500, 1000), new Vector2(320, 400));
        var grid = box.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 5).Select(i => DefaultControls.CreateUiObject($"c{i}", box.Transform)).ToArray();
        ui.Frame();
        var origin = box.GetWorldCorners()[1]; // top-left
        (int col, int row)[] expect = [(0, 0), (1, 0), (2, 0), (0, 1), (1, 1)];
        for (int i = 0; i < 5; i++)
        {
            var tl = cells[i].GetWorldCorners()[1];
            // One step is the cell plus its gap: 110 across and 60 down.
            Assert.Equal(origin.X + expect[i].col * 110, tl.X, 3);
            Assert.Equal(origin.Y - expect[i].row * 60, tl.Y, 3);
            Assert.Equal(new Vector2(100, 50), cells[i].Rect.Size);
        }
        grid.StartCorner = GridLayoutGroup.Corner.LowerRight;
        // The start corner only sets the order of filling. The two rows take 110 of the 400 units
        // of height, so the block must also be aligned to the bottom right for the first cell to
        // touch that corner.
        grid.ChildAlignment = TextAnchor.LowerRight;
        ui.Frame();
        var br = box.GetWorldCorners()[3];
        Assert.Equal(br.X, cells[0].GetWorldCorners()[3].X, 3);
        Assert.Equal(br.Y, cells[0].GetWorldCorners()[3].Y, 3);
    }

    [Fact]
    public void TextWrapsTruncatesAndBestFits()
    {
        using var ui = new UiScene();
        var text = DefaultControls.CreateText(ui.Root, "one two three four five six seven eight", 20);
        text.RectTransform.SizeDelta = new Vector2(120, 50);
        Assert.True(text.LineCount >= 2);
        // The extra 0.01 allows for float rounding.
        Assert.True(text.RenderedWidth <= 120.01f);
        Assert.True(text.RenderedHeight <= 50.01f); // truncated to the lines that fit

        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.True(text.RenderedHeight > 50);

        text.text = "fit me";
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 8;
        text.ResizeTextMaxSize = 200;
        // Vertical overflow is still on from above, so neither wrapping nor truncation can keep
        // the text in the box; only a smaller font can.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        int best = text.CachedFontSize;
        // Strictly between the limits of 8 and 200, which shows that the size came from fitting
        // and not from a limit.
        Assert.InRange(best, 9, 199);
        Assert.True(text.RenderedWidth <= 120.01f && text.RenderedHeight <= 50.01f);

        text.text = "<color=#ff0000>红色</color> and plain";
        Assert.Equal(1, text.LineCount);
    }

    /// <summary>
    /// Drops z, so only the position in the canvas plane is compared.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual) => Near(expected, new Vector2(actual.X, actual.Y));

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }
}
