/*
 * Checks that ScrollSelView snaps a list to whole lines and reports the line at the top as the
 * selected one, and that ScrollDrag copes without a scroll area. Picker puts the grid and the
 * picker on one object and lays out the records, since the picker needs the grid's sizes. No views
 * are made, as only the position matters.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Ostrel;

namespace Ui.Tests.Lists;

public sealed class ScrollSelViewTests : UiTest
{
    // h = 68, V = 340, G = 680: a picker of ten lines, five visible.
    private static (ScrollSelView Picker, GridLayout Grid) Picker()
    {
        var go = new SceneObject("Picker");
        go.AddComponent<RectangleTransform>();
        var grid = go.AddComponent<GridLayout>();
        grid.itemSize = new Vector2(252, 68);
        grid.viewSize = new Vector2(252, 340);
        grid.setUseCount(10, true);
        grid.updatePos(0);
        var picker = go.AddComponent<ScrollSelView>();
        picker.gridLayout = grid;
        return (picker, grid);
    }

    [Theory]
    [InlineData(-340f, -340f, 0)]
    [InlineData(0f, 0f, 5)]
    [InlineData(-100f, -68f, 4)]
    [InlineData(-110f, -136f, 3)]
    [InlineData(-102f, -68f, 4)]
    public void AnEndedDragSnapsToAWholeLine(float y, float snapped, int selected)
    {
        var (picker, grid) = Picker();
        var calls = 0;
        picker.SetEndDragEvent(() => calls++);
        grid.transform.localPosition = new Vector3(0, y, 0);
        picker.OnEndDrag(new PointerEvent(null));
        Assert.Equal(snapped, grid.transform.localPosition.Y);
        Assert.Equal(selected, picker.GetCurSelIndex());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void SetSelIndexPutsThatLineAtTheTop()
    {
        var (picker, grid) = Picker();
        picker.SetSelIndex(2);
        Assert.Equal(-204f, grid.transform.localPosition.Y);
        Assert.Equal(2, picker.GetCurSelIndex());
        picker.SetSelIndex(0);
        Assert.Equal(340f - 680f, grid.transform.localPosition.Y);
    }

    [Fact]
    public void ADragOnAnItemWithoutAScrollAreaGoesNowhere()
    {
        var (canvas, _) = CreateCanvas();
        var item = CreateGraphic<Image>(canvas, "Item", new Vector2(50, 50));
        var drag = item.sceneObject.AddComponent<ScrollDrag>();
        Step();
        var e = new PointerEvent(null);
        drag.OnBeginDrag(e);
        // The item stops taking raycasts while it is dragged, and must take them again afterwards
        // even though no scroll area was found.
        Assert.False(item.raycastTarget);
        drag.OnDrag(e);
        drag.OnEndDrag(e);
        Assert.True(item.raycastTarget);
        Assert.Null(drag.scroll_rect);
    }
}
