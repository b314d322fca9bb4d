/*
 * Checks how RectangleTransform places rectangles from anchors, pivots, offsets and sizes, and how
 * the canvas scaler fits a reference resolution to the screen. Tests build a small tree under a
 * 1280 × 720 canvas, change it, run a canvas update and compare world corners or local positions.
 * Rectangles from CreateRect hang from their parent's centre unless a test sets other anchors, so
 * many expected values start from the screen centre (640, 360). The sums are left written out to
 * show parent, offset and half size.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ui.Tests;

public class RectLayoutTests : UiTest
{
    /// <summary>
    /// The tests read entry 0 as the lower-left corner and entry 2 as the upper-right one.
    /// </summary>
    private static Vector3[] Corners(RectangleTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners;
    }

    [Fact]
    public void ACanvasSpansTheScreenAndChildrenSitAtTheirAnchors()
    {
        var (canvasGo, _) = CreateCanvas();
        var child = CreateRect(canvasGo, "Panel", new Vector2(200, 100), new Vector2(10, 20));
        Canvas.UpdateCanvasesNow();

        var canvasCorners = Corners(canvasGo.GetComponent<RectangleTransform>()!);
        Assert.Equal(new Vector3(0, 0, 0), canvasCorners[0]);
        Assert.Equal(new Vector3(1280, 720, 0), canvasCorners[2]);
        var corners = Corners(child);
        // Centre of the screen, plus the offset, minus half the size: (550, 330). The opposite
        // corner is (750, 430).
        Assert.Equal(new Vector3(640 + 10 - 100, 360 + 20 - 50, 0), corners[0]);
        Assert.Equal(new Vector3(640 + 10 + 100, 360 + 20 + 50, 0), corners[2]);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 50f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 350f, 250f, 400f, 300f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 250f, 50f, 300f)]
    public void PivotAndAnchorsPlaceTheRectangle(float anchorX, float anchorY, float pivotX, float pivotY, float minX, float minY, float maxX, float maxY)
    {
        var (canvasGo, _) = CreateCanvas();
        var parent = CreateRect(canvasGo, "Parent", new Vector2(400, 300));
        var child = CreateRect(parent.sceneObject, "Child", new Vector2(50, 50));
        child.anchorMin = child.anchorMax = new Vector2(anchorX, anchorY);
        child.pivot = new Vector2(pivotX, pivotY);
        // A zero anchored position puts the pivot exactly on the anchor. With both at the upper
        // right, the 50 × 50 child fills the last 50 units of the 400 × 300 parent, from (350,
        // 250) to (400, 300).
        child.anchoredPosition = Vector2.Zero;
        CanvasUpdate.Run();

        var corners = Corners(child);
        // The parent's lower-left corner in the world, (440, 210). The corners in the test data
        // are relative to it.
        var origin = new Vector3(640 - 200, 360 - 150, 0);
        Assert.Equal(origin + new Vector3(minX, minY, 0), corners[0]);
        Assert.Equal(origin + new Vector3(maxX, maxY, 0), corners[2]);
    }

    [Fact]
    public void StretchedAnchorsFollowTheParentsSizeWithOffsets()
    {
        var (canvasGo, _) = CreateCanvas();
        var parent = CreateRect(canvasGo, "Parent", new Vector2(400, 300));
        var child = CreateRect(parent.sceneObject, "Child", Vector2.Zero);
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        // The offsets take 10 + 30 from the width and 20 + 40 from the height, leaving 360 × 240.
        // The rectangle is measured from its own pivot in the middle, hence -180 and -120. It is
        // right before any canvas update has run.
        Assert.Equal(new Rect(-180, -120, 360, 240), child.rect);

        parent.sizeDelta = new Vector2(600, 500);
        CanvasUpdate.Run();
        // The offsets stay fixed while the parent grows: 600 - 40 = 560 and 500 - 60 = 440.
        Assert.Equal(new Vector2(560, 440), child.rect.size);
        var corners = Corners(child);
        Assert.Equal(new Vector3(640 - 300 + 10, 360 - 250 + 20, 0), corners[0]);
    }

    [Fact]
    public void AnchoredPositionFollowsAResizedParentAndDirectMovesBecomeAnchoredPositions()
    {
        var (canvasGo, _) = CreateCanvas();
        var parent = CreateRect(canvasGo, "Parent", new Vector2(400, 300));
        var corner = CreateRect(parent.sceneObject, "Corner", new Vector2(20, 20));
        corner.anchorMin = corner.anchorMax = Vector2.One;
        corner.anchoredPosition = new Vector2(-10, -10);
        // The parent's upper-right corner is (200, 150) from its centre, and the offset of -10 is
        // taken from there.
        Assert.Equal(new Vector3(190, 140, 0), corner.transform.localPosition);

        parent.sizeDelta = new Vector2(800, 600);
        CanvasUpdate.Run();
        // The corner has moved to (400, 300), and the child follows it with its anchored position
        // unchanged.
        Assert.Equal(new Vector3(390, 290, 0), corner.transform.localPosition);
        Assert.Equal(new Vector2(-10, -10), corner.anchoredPosition);

        corner.transform.localPosition = new Vector3(100, 50, 0);
        // A direct move is turned back into an offset from the anchor: 100 - 400 = -300 and 50 -
        // 300 = -250. Without that, the next update would put the child back where it was.
        Assert.Equal(new Vector2(-300, -250), corner.anchoredPosition);
        CanvasUpdate.Run();
        Assert.Equal(new Vector3(100, 50, 0), corner.transform.localPosition);
    }

    [Fact]
    public void AClonedElementKeepsItsAnchoredPositionUnderANewParent()
    {
        var (canvasGo, _) = CreateCanvas();
        var a = CreateRect(canvasGo, "A", new Vector2(400, 300));
        var b = CreateRect(canvasGo, "B", new Vector2(200, 100));
        var item = CreateRect(a.sceneObject, "Item", new Vector2(20, 20));
        item.anchorMin = item.anchorMax = new Vector2(0, 1);
        item.anchoredPosition = new Vector2(15, -15);

        var copy = Engine.Object.Clone(item.sceneObject, b.transform);
        var copyRect = copy.GetComponent<RectangleTransform>()!;
        CanvasUpdate.Run();
        Assert.Equal(new Vector2(15, -15), copyRect.anchoredPosition);
        // The copy hangs from B's upper-left corner, (-100, 50) from its centre. A position
        // carried over from A would start at (-200, 150) instead.
        Assert.Equal(new Vector3(-100 + 15, 50 - 15, 0), copy.transform.localPosition);
    }

    [Fact]
    public void AFreshCopyMovedAtOnceKeepsTheMoveAfterItsFirstPlacement()
    {
        var (canvasGo, _) = CreateCanvas();
        var list = CreateRect(canvasGo, "List", new Vector2(400, 300));
        var row = CreateRect(list.sceneObject, "Row", new Vector2(100, 20));
        row.anchoredPosition = new Vector2(0, -6);

        // Laid out the way a list is filled: copies made and moved before any placement ran.
        var first = Engine.Object.Clone(row.sceneObject, list.transform);
        var second = Engine.Object.Clone(row.sceneObject, list.transform);
        // The copies still carry the row's anchored position of (0, -6) and have not been placed
        // yet. The first update must keep these moves and not apply the old value over them.
        first.transform.localPosition = new Vector3(0, 56, 0);
        second.transform.localPosition = Vector3.Zero;
        CanvasUpdate.Run();

        Assert.Equal(new Vector3(0, 56, 0), first.transform.localPosition);
        // The anchors are at the parent's centre, so anchored and local position are the same
        // here.
        Assert.Equal(new Vector2(0, 56), first.GetComponent<RectangleTransform>()!.anchoredPosition);
        Assert.Equal(Vector3.Zero, second.transform.localPosition);
    }

    [Theory]
    [InlineData(ScreenFitMode.WidthHeightBlend, 0f, 2560, 1440, 2f)]
    [InlineData(ScreenFitMode.WidthHeightBlend, 0f, 2560, 1080, 2f)]
    [InlineData(ScreenFitMode.WidthHeightBlend, 1f, 2560, 1080, 1.5f)]
    [InlineData(ScreenFitMode.WidthHeightBlend, 0.5f, 1280, 2880, 2f)]
    [InlineData(ScreenFitMode.Expand, 0f, 2560, 1080, 1.5f)]
    [InlineData(ScreenFitMode.Shrink, 0f, 2560, 1080, 2f)]
    public void TheScalerMatchesTheReferenceResolution(ScreenFitMode mode, float match, int width, int height, float expected)
    {
        var (canvasGo, canvas) = CreateCanvas();
        var scaler = canvasGo.AddComponent<ReferenceResolutionScaler>();
        scaler.scalingMode = ScaleMode.ScaleToScreen;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.screenFitMode = mode;
        scaler.widthHeightBlend = match;
        // The ratios to the reference decide the scale. 2560 × 1080 gives 2 across and 1.5 up:
        // blend 0 takes the width's, blend 1 the height's, Expand the smaller and Shrink the
        // larger. 1280 × 2880 gives 1 and 4, and the even blend is 2, their geometric mean, not
        // the average of 2.5.
        Screen.Set(width, height, 96);
        CanvasUpdate.Run();

        Assert.Equal(expected, canvas.scaleFactor, 3);
        var size = canvasGo.GetComponent<RectangleTransform>()!.rect.size;
        // The canvas measures itself in scaled units, so 2560 pixels at scale 1.5 are about
        // 1706.67 units. Its world corners stay in pixels.
        Assert.Equal(width / expected, size.X, 2);
        var corners = Corners(canvasGo.GetComponent<RectangleTransform>()!);
        Assert.Equal(width, corners[2].X, 2);
        Assert.Equal(height, corners[2].Y, 2);
    }

    [Fact]
    public void ChildrenMadeBeforeTheirParentHasARectangleLayOutOnceItHasOne()
    {
        // Built by hand, without CreateCanvas, so that the canvas has no rectangle yet when the
        // child is added.
        var canvasGo = new SceneObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var child = CreateRect(canvasGo, "Child", new Vector2(100, 100), new Vector2(10, 0));
        child.anchorMin = child.anchorMax = Vector2.One;
        Assert.Null(canvasGo.GetComponent<RectangleTransform>());
        CanvasUpdate.Run();

        Assert.NotNull(canvasGo.GetComponent<RectangleTransform>());
        // The update has given the canvas a rectangle of the screen's size. The child's centre is
        // 10 right of its upper-right corner, and half of 100 is taken off on both axes.
        Assert.Equal(new Vector3(1280 + 10 - 50, 720 - 50, 0), Corners(child)[0]);
    }
}
