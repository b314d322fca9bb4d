/*
 * Checks GuideMask, a dark full-screen graphic with a rectangular hole that lets presses through
 * to what lies below. Scene puts a button under the mask and records its clicks, so a test can
 * tell whether a press was blocked. The drawn frame and the area open to input are checked apart,
 * because they update at different times.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Ostrel;

namespace Ui.Tests.Lists;

public sealed class GuideMaskTests : UiTest
{
    // A full-screen mask (pivot at its centre) with a hole, over a button that fills the screen.
    private (GuideMask Mask, List<string> Clicks) Scene(Vector2 holeSize, Vector2 holeCentre)
    {
        var (canvas, _) = CreateCanvas();
        CreateEventSystem();
        var clicks = new List<string>();
        var below = CreateGraphic<Image>(canvas, "Below", new Vector2(1280, 720));
        below.sceneObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("below"));
        // The mask is created after the button, so it lies on top and gets the first say on a hit.
        var mask = CreateGraphic<GuideMask>(canvas, "Mask", new Vector2(1280, 720));
        mask.interactive = CreateRect(mask.sceneObject, "Hole", holeSize, holeCentre);
        return (mask, clicks);
    }

    [Fact]
    public void TheMeshIsAFrameAroundTheHole()
    {
        var (mask, _) = Scene(new Vector2(100, 50), new Vector2(200, -100));
        Step();
        var v = mask.mesh.Vertices.Select(x => (x.position.X, x.position.Y)).ToArray();
        // Corners 0 to 3 are the screen's, clockwise from the upper left. Corners 4 to 7 are the
        // hole's in the same order: 200 ± 50 across and -100 ± 25 up.
        Assert.Equal(
            [(-640f, 360f), (640f, 360f), (640f, -360f), (-640f, -360f), (150f, -75f), (250f, -75f), (250f, -125f), (150f, -125f)],
            v);
        // Two triangles for each side of the frame, eight in all, and none of them covers the
        // hole.
        Assert.Equal([0, 4, 5, 0, 1, 5, 1, 2, 5, 2, 5, 6, 2, 6, 7, 2, 3, 7, 3, 4, 7, 0, 3, 4], mask.mesh.Indices);
        Assert.All(mask.mesh.Vertices, x => Assert.Equal(new ByteColor(0, 0, 0, 128), x.color));
    }

    [Fact]
    public void OnlyAPressInsideTheHoleReachesWhatLiesBelow()
    {
        // Hole of 100 × 50 centred 200 right of and 100 below the screen centre (640, 360).
        var (mask, clicks) = Scene(new Vector2(100, 50), new Vector2(200, -100));
        Step();
        Click(300, 500);
        Assert.Empty(clicks);
        Click(840, 260);
        Assert.Equal(["below"], clicks);

        // The input gap follows SetPos at once; the drawn hole waits for SetDirty.
        var drawn = mask.mesh.Vertices[4].position;
        mask.SetPos(100, 600);
        Step();
        Assert.Equal(drawn, mask.mesh.Vertices[4].position);
        Click(840, 260);
        Click(100, 600);
        // Only one entry is added for two clicks: the old place now blocks and the new one lets
        // through.
        Assert.Equal(["below", "below"], clicks);
        mask.SetDirty();
        Step();
        Assert.NotEqual(drawn, mask.mesh.Vertices[4].position);
    }

    [Fact]
    public void AZeroSizedHoleTakesEveryHit()
    {
        var (mask, clicks) = Scene(Vector2.Zero, Vector2.Zero);
        Step();
        Click(640, 360);
        Assert.Empty(clicks);
        // True means that the mask takes the hit at this point.
        Assert.True(mask.IsRaycastLocationValid(new Vector2(640, 360), null));
    }
}
