/*
 * Checks how GridLayout turns item sizes into positions, reuses a few views for many items and
 * scrolls its content rectangle. Grid builds a viewport with the template and the content in it.
 * The tests then make the calls in a set order: setUseCount creates the records, updatePos places
 * them and sets the content's size, bestView makes the views, and updateView or setShowIndex binds
 * items to them. The content hangs from its lower-left corner, so a scroll position of 0 shows the
 * end of the list and the most negative one shows its start.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Ostrel;

namespace Ui.Tests.Lists;

public sealed class GridLayoutTests : UiTest
{
    // A content rectangle (origin at its lower-left corner) with a grid on it and an item
    // template beside it, as the bag and the picker are built.
    private static GridLayout Grid(Vector2 itemSize, Vector2 viewSize, int fcount = 1, bool withTemplate = true)
    {
        var (canvas, _) = CreateCanvas();
        var viewport = CreateRect(canvas, "Viewport", viewSize);
        // With the viewport's pivot and the content's anchors and pivot all at the lower-left
        // corner, the content's local Y is the distance between the two bottom edges. The scroll
        // numbers in the tests depend on that.
        viewport.pivot = Vector2.Zero;
        SceneObject? template = null;
        if (withTemplate)
        {
            var t = CreateRect(viewport.sceneObject, "Item", itemSize);
            t.anchorMin = t.anchorMax = t.pivot = Vector2.Zero;
            t.sceneObject.AddComponent<Image>();
            template = t.sceneObject;
        }

        var content = CreateRect(viewport.sceneObject, "Content", viewSize);
        content.anchorMin = content.anchorMax = content.pivot = Vector2.Zero;
        var grid = content.sceneObject.AddComponent<GridLayout>();
        grid.tmpl = template;
        grid.itemSize = itemSize;
        grid.viewSize = viewSize;
        grid.fcount = fcount;
        return grid;
    }

    [Fact]
    public void AColumnKeepsEachItemsHeightAndTheContentGrowsToTheirSum()
    {
        var grid = Grid(new Vector2(252, 68), new Vector2(252, 100));
        // The records must exist before setItem, which refuses an index outside the list.
        grid.setUseCount(3, true);
        Assert.True(grid.setItem(252, 100, 1));
        Assert.Equal(3, grid.updatePos(0));
        // Each y is the sum of the heights before it: 0, then 68, then 68 + 100 = 168. The last 68
        // brings the total to 236.
        Assert.Equal([0f, 68f, 168f], grid.cache.Take(3).Select(r => r.y));
        Assert.Equal(236f, grid.gheight);
        Assert.Equal(236f, grid.content!.rect.height);

        // A visible area taller than the items sizes the content to it.
        grid.viewSize = new Vector2(252, 400);
        grid.updatePos(0);
        Assert.Equal(400f, grid.gheight);

        // Records outside the list are refused and nothing changes.
        Assert.False(grid.setItem(1, 1, -1));
        // The count itself is the first index past the end, so this and -1 test both edges of the
        // valid range.
        Assert.False(grid.setItem(1, 1, grid.cache.Count));
        // An accepted call would have left a record with a width of 1.
        Assert.All(grid.cache, r => Assert.True(r.w > 1));
    }

    [Fact]
    public void AGridLaysCellsRowByRow()
    {
        var grid = Grid(new Vector2(100, 100), new Vector2(400, 200), fcount: 4);
        grid.setUseCount(10, true);
        grid.updatePos(0);
        // Ten items at four per line need three lines, the last one partly filled: 4 × 100 wide
        // and 3 × 100 high.
        Assert.Equal((400f, 300f), (grid.gwidth, grid.gheight));
        Assert.Equal((100f, 100f), (grid.cache[5].x, grid.cache[5].y));
        Assert.Equal((100f, 200f), (grid.cache[9].x, grid.cache[9].y));
    }

    [Fact]
    public void BestViewMakesViewsForTheVisibleAreaPlusOneLine()
    {
        var grid = Grid(new Vector2(252, 68), new Vector2(252, 340));
        grid.bestView();
        // 340 / 68 = 5 lines fit, and one more covers the line that is partly visible while
        // scrolling.
        Assert.Equal(6, grid.views.Count);
        Assert.Equal(["1", "2", "3", "4", "5", "6"], grid.views.Select(v => v.sceneObject.name));
        Assert.False(grid.tmpl!.activeSelf);
    }

    [Fact]
    public void CopyTmplDestroysTheSurplusOrClonesTheMissing()
    {
        var container = new SceneObject("Container");
        var template = new SceneObject("T");
        template.transform.localScale = new Vector3(2);
        // Both results equal the number of children kept from before: 0 when the container starts
        // empty, and 5 when eight are cut down to five.
        Assert.Equal(0, GridLayout.copyTmpl(container.transform, 8, template));
        Assert.Equal(8, container.transform.childCount);
        Assert.Equal(new Vector3(2), container.transform.GetChild(7).localScale);
        Assert.Equal(5, GridLayout.copyTmpl(container.transform, 5, template));
        Assert.Equal(["1", "2", "3", "4", "5"], Enumerable.Range(0, 5).Select(i => container.transform.GetChild(i).sceneObject.name));
    }

    [Fact]
    public void BindingTheSameFirstItemTwiceWithTheCheckDoesNothing()
    {
        var grid = Grid(new Vector2(252, 68), new Vector2(252, 340));
        grid.setUseCount(20, true);
        grid.updatePos(0);
        grid.bestView();
        var calls = 0;
        grid.updataCall = () => calls++;
        grid.updateView(3, false);
        // The first item is still 3, so with the check on this call returns without binding and
        // updataCall stays at one call.
        grid.updateView(3, true);
        Assert.Equal(1, calls);
        // A view's name is its own index, then its item's: view 2 with first item 3 shows item 3 +
        // 2 = 5.
        Assert.Equal("2_5", grid.views[2].sceneObject.name);
    }

    [Fact]
    public void ShowingTheLastItemPinsTheContentsBottomToTheVisibleAreasBottom()
    {
        var grid = Grid(new Vector2(252, 68), new Vector2(252, 340));
        grid.setUseCount(100, true);
        grid.updatePos(0);
        grid.bestView();
        grid.setShowIndex(99);
        Assert.Equal(0f, grid.content!.localPosition.Y);
        Assert.True(grid.isMax());

        // Views past the end hide; the shown ones carry their items' names.
        Assert.Equal("0_99", grid.views[0].sceneObject.name);
        Assert.All(grid.views.Skip(1), v => Assert.False(v.sceneObject.activeSelf));

        grid.setShowIndex(0);
        // The content's top meets the viewport's top at viewport height minus content height,
        // which is -6460.
        Assert.Equal(340f - 6800f, grid.content.localPosition.Y);
        Assert.True(grid.isMini());
        Assert.Equal(0, grid.getDataStartIndex());
    }

    // 10,000 items in a grid of 5 per line: scrolled through frame by frame, the views stay the
    // same few and each frame's views show the items at the scroll position.
    [Fact]
    public void ScrollingTenThousandItemsKeepsOnlyTheVisibleViews()
    {
        var grid = Grid(new Vector2(96, 96), new Vector2(480, 384), fcount: 5);
        grid.setUseCount(10_000, true);
        grid.updatePos(0);
        grid.bestView();
        grid.setShowIndex(0);
        // 384 / 96 = 4 visible lines plus one, times 5 per line, gives 25 views.
        Assert.Equal(25, grid.views.Count);
        Assert.Equal(2000 * 96f, grid.gheight);
        var content = grid.content!;
        for (var line = 0; line < 2000; line += 4)
        {
            content.localPosition = new Vector3(0, 384 - grid.gheight + (line * 96), 0);
            Step();
            Assert.Equal($"0_{line * 5}", grid.views[0].sceneObject.name);
        }

        grid.setShowIndex(9_999);
        Step();
        // The template sits under the viewport and not under the content, so this counts the views
        // alone and shows that scrolling added none.
        Assert.Equal(25, content.childCount);
        Assert.Contains(grid.views, v => v.sceneObject.activeSelf && v.sceneObject.name.EndsWith("_9999", StringComparison.Ordinal));
    }
}
