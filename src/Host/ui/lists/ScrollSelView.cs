using System.Numerics;
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// Turns a vertical <see cref="GridLayout"/> list into a picker wheel: a drag's end snaps the list
/// to a whole line, the line at the top of the visible area is the selected one, and the script
/// callback is told. Sits on the scroll area's object, so it gets the area's drag events.
/// </summary>
public class ScrollSelView : SceneBehaviour, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public ScrollRect? scrollRect;
    public GridLayout? gridLayout;

    private Action? onEndDrag;

    /// <summary>The script function called after each snap (none when empty).</summary>
    public Action? OnLuaEndDrag => onEndDrag;

    public void SetEndDragEvent(Action? func)
    {
        RemoveEndDrag();
        onEndDrag = func;
    }

    public void RemoveEndDrag()
    {
        Lua.LuaFunction.ReleaseTarget(onEndDrag);
        onEndDrag = null;
    }

    public int GetCurSelIndex()
    {
        if (gridLayout is null)
        {
            return 0;
        }

        var h = gridLayout.itemSize.Y;
        return (int)(gridLayout.gheight / h) - (int)(gridLayout.viewSize.Y / h) - LinesScrolled(gridLayout);
    }

    public void SetSelIndex(int index)
    {
        scrollRect?.StopMovement();
        if (gridLayout is null)
        {
            return;
        }

        var h = gridLayout.itemSize.Y;
        var y = h * (index - (int)(gridLayout.gheight / h) + (int)(gridLayout.viewSize.Y / h));
        SetGridY(gridLayout, y);
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
    }

    public void OnDrag(PointerEvent eventData)
    {
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        if (gridLayout is null)
        {
            return;
        }

        var n = LinesScrolled(gridLayout);
        scrollRect?.StopMovement();
        SetGridY(gridLayout, -n * gridLayout.itemSize.Y);
        onEndDrag?.Invoke();
    }

    protected override void OnDestroy() => RemoveEndDrag();

    /// <summary>
    /// Whole lines scrolled from the last page (−y / h), to the nearest line with exact halves
    /// going towards zero: a drag let go exactly between two lines stays on the nearer-to-rest one.
    /// </summary>
    internal static int NearestLine(float lines)
    {
        var whole = (int)lines;
        var fraction = lines - whole;
        return fraction > 0.5f ? whole + 1 : fraction < -0.5f ? whole - 1 : whole;
    }

    private static int LinesScrolled(GridLayout grid) => NearestLine(-grid.transform.localPosition.Y / grid.itemSize.Y);

    private static void SetGridY(GridLayout grid, float y)
    {
        var p = grid.transform.localPosition;
        grid.transform.localPosition = new Vector3(p.X, y, p.Z);
    }
}
