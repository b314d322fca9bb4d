/*
 * Keeps one layout record per data item and moves a set of views among those records. The calls
 * build on each other: setUseCount sets how many items count, setViewCount or bestView makes the
 * views, updatePos computes positions and the content size, and setShowIndex or updateView binds
 * views to records. After that LateUpdate turns the scroll position into a first item and rebinds
 * when it changes. Changing a size or count moves nothing until updatePos and a bind have run.
 * Records measure y downwards while views and content measure it upwards, so gheight appears in
 * each conversion.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// A recycling list: any number of data items laid out in a column, a row or a grid, shown by a
/// fixed set of views cloned from a template. As the content scrolls, the views move to the
/// items that came into sight and are renamed "view_item" ("2_17"); <see cref="updataCall"/>
/// then tells the scripts to refill them. Only the first visible item changing rebinds.
/// </summary>
public class GridLayout : SceneBehaviour
{
    public const int InitialRecords = 10;

    public SceneObject? tmpl;
    public RectangleTransform? content;
    /// <summary>
    /// Size of the visible area; the scroll limits and the smallest content size come from it.
    /// </summary>
    public Vector2 viewSize;
    public bool xAxis;
    public Vector2 itemSize = new(252, 68);
    /// <summary>
    /// Items side by side in one line: columns when scrolling vertically, rows with xAxis. Below 2
    /// the list is a single line, and only then may items differ in size.
    /// </summary>
    public int fcount = 1;
    /// <summary>
    /// Number of data items in use. Records are never removed when it drops, so loops check both
    /// this and records.Count.
    /// </summary>
    public int useCount = 5;
    public int startShowIndex;
    /// <summary>
    /// Content size as last computed by updatePos; binding and scrolling rely on it being current.
    /// </summary>
    public float gwidth;
    public float gheight;
    public bool _init;

    private readonly List<RectangleTransform> _view = [];
    private readonly List<GridItem> records = [];

    /// <summary>The item views, in child order.</summary>
    public IReadOnlyList<RectangleTransform> views => _view;

    /// <summary>The layout record of every data item.</summary>
    public List<GridItem> cache => records;

    /// <summary>Called after every rebinding of the views (the script binder releases the function it replaces).</summary>
    public Action? updataCall;

    protected override void Awake() => Init();

    protected override void OnDestroy()
    {
        // The script function is released before the reference to it is dropped.
        Lua.LuaFunction.ReleaseTarget(updataCall);
        updataCall = null;
    }

    public void Init()
    {
        if (_init)
        {
            return;
        }

        _init = true;
        // The template lookup runs only when content was not set beforehand; otherwise the sizes
        // in the fields stand.
        if (content is null)
        {
            content = sceneObject.GetComponent<RectangleTransform>();
            if (transform.parent?.Find("tmpl") is { } template)
            {
                tmpl = template.sceneObject;
                if (template is RectangleTransform templateRect)
                {
                    itemSize = templateRect.rect.size;
                }

                // The visible area becomes one item wide and useCount items high, 252 × 340 with
                // the default values.
                viewSize = new Vector2(itemSize.X, itemSize.Y * useCount);
            }
        }

        records.Clear();
        for (var i = 0; i < InitialRecords; i++)
        {
            records.Add(new GridItem(i, itemSize.X, itemSize.Y));
        }
    }

    public void setCacheCount(int count)
    {
        while (records.Count < count)
        {
            records.Add(new GridItem(records.Count, itemSize.X, itemSize.Y));
        }
    }

    public void setViewCount(int count)
    {
        setCacheCount(count);
        _view.Clear();
        if (tmpl is null || content is null)
        {
            return;
        }

        // Children are added or destroyed first, so the loop below collects exactly the views that
        // remain.
        copyTmpl(content, count, tmpl);
        for (var i = 0; i < content.childCount; i++)
        {
            if (content.GetChild(i) is RectangleTransform view)
            {
                _view.Add(view);
            }

            if (i < records.Count)
            {
                records[i].setHW(itemSize.X, itemSize.Y);
            }
        }

        tmpl.SetActive(false);
    }

    public void resetItemSize()
    {
        for (var i = 0; i < useCount && i < records.Count; i++)
        {
            records[i].setHW(itemSize.X, itemSize.Y);
        }
    }

    public void setUseCount(int count, bool resetItemSize)
    {
        // Growing the records first keeps records[i] in range in the loop below.
        setCacheCount(count);
        if (resetItemSize)
        {
            for (var i = 0; i < count; i++)
            {
                records[i].setHW(itemSize.X, itemSize.Y);
            }
        }

        useCount = Math.Max(0, count);
    }

    /// <summary>
    /// Adopts the children already in the content as views; the count matches, so nothing is cloned
    /// or destroyed.
    /// </summary>
    public void readChild() => setViewCount(content?.childCount ?? 0);

    /// <summary>Enough views for the visible area plus one line.</summary>
    public void bestView()
    {
        var visible = xAxis ? viewSize.X : viewSize.Y;
        var item = xAxis ? itemSize.X : itemSize.Y;
        // The extra line covers the one partly scrolled in. With 340 visible and items of 68 this
        // makes 6 views, or 18 when fcount is 3.
        setViewCount((int)((MathF.Ceiling(visible / item) + 1) * fcount));
    }

    /// <summary>
    /// Only stores the size. In a single line, updatePos(index + 1) then shifts the items after it;
    /// a grid layout overwrites the size with itemSize.
    /// </summary>
    public bool setItem(float w, float h, int index)
    {
        if (index < 0 || index >= records.Count)
        {
            return false;
        }

        records[index].setHW(w, h);
        return true;
    }

    /// <summary>Lays the records out from <paramref name="s"/> on and sizes the content; returns the records laid out to.</summary>
    public int updatePos(int s)
    {
        var n = records.Count;
        var u = useCount;
        if (n <= 0)
        {
            gwidth = 0;
            gheight = 0;
        }
        else if (n == 1)
        {
            gwidth = records[0].w;
            gheight = records[0].h;
        }
        else
        {
            // Starts at 1 at the earliest, because record 0 stays at the origin and each later
            // item in a line is placed from the one before it. Records before s must already be
            // laid out.
            var i0 = s > 0 && s < u ? s : 1;
            if (u < i0)
            {
                // Reached when useCount is 0: u becomes 2. Otherwise last would be 0 and
                // LayOutLine would read records[-1].
                u = i0 + 1;
            }

            var last = Math.Min(u, n);
            if (fcount < 2)
            {
                LayOutLine(i0, last);
            }
            else
            {
                LayOutGrid(i0, last, u);
            }
        }

        if (content is not null)
        {
            // A short list still fills the visible area. Views are placed from the content's
            // bottom, so this keeps the first item at the top.
            gwidth = Math.Max(viewSize.X, gwidth);
            gheight = Math.Max(viewSize.Y, gheight);
            content.SetAxisSize(0, gwidth);
            content.SetAxisSize(1, gheight);
        }

        return u;
    }

    private void LayOutLine(int i0, int last)
    {
        for (var i = i0; i < last; i++)
        {
            var previous = records[i - 1];
            if (xAxis)
            {
                records[i].setXY(previous.right, 0);
            }
            else
            {
                records[i].setXY(0, previous.bottom);
            }
        }

        var end = records[last - 1];
        (gwidth, gheight) = xAxis ? (end.right, itemSize.Y) : (itemSize.X, end.bottom);
    }

    private void LayOutGrid(int i0, int last, int u)
    {
        var a = i0 % fcount;
        var line = i0 / fcount;
        for (var i = i0; i < last; i++)
        {
            if (a >= fcount)
            {
                a = 0;
                line++;
            }

            if (xAxis)
            {
                records[i].setXY(line * itemSize.X, a * itemSize.Y);
            }
            else
            {
                records[i].setXY(a * itemSize.X, line * itemSize.Y);
            }

            records[i].setHW(itemSize.X, itemSize.Y);
            a++;
        }

        // Rounds up to whole lines: 7 items with fcount 3 need 3.
        var lines = (u / fcount) + (u % fcount != 0 ? 1 : 0);
        (gwidth, gheight) = xAxis
            ? (lines * itemSize.X, fcount * itemSize.Y)
            : (fcount * itemSize.X, lines * itemSize.Y);
    }

    /// <summary>Binds the views to the data items from <paramref name="index"/> on.</summary>
    public void updateView(int index, bool chkindex)
    {
        index = Math.Max(0, index);
        if (chkindex && index == startShowIndex)
        {
            return;
        }

        startShowIndex = index;
        // View k shows item index + k; views past the last item in use are hidden.
        for (var k = 0; k < _view.Count; k++)
        {
            var view = _view[k];
            var d = index + k;
            if (d < useCount && d < records.Count)
            {
                var r = records[d];
                view.localPosition = xAxis && fcount < 2
                    ? new Vector3(r.x, r.y, 0)
                    : new Vector3(r.x, gheight - r.y - r.h, 0);
                view.sceneObject.SetActive(true);
                view.sceneObject.name = string.Create(CultureInfo.InvariantCulture, $"{k}_{d}");
            }
            else
            {
                view.sceneObject.SetActive(false);
            }
        }

        updataCall?.Invoke();
    }

    /// <summary>Scrolls the content so that data item <paramref name="index"/> comes first, then binds.</summary>
    public void setShowIndex(int index)
    {
        startShowIndex = index;
        if (index >= 0 && index < useCount && index < records.Count && content is not null)
        {
            var r = records[index];
            float x = 0, y = 0;
            if (xAxis)
            {
                x = r.x > gwidth - viewSize.X ? viewSize.X - gwidth : -r.x;
            }
            else
            {
                // Content y is 0 at the end of the list and viewSize.Y - gheight at its start.
                // With 340 visible of 680, item 2 at 136 gives -204. Items too near the end stop
                // at 0.
                y = r.y > gheight - viewSize.Y ? 0 : r.y + viewSize.Y - gheight;
            }

            content.localPosition = new Vector3(x, y, 0);
            // Binds from index even when the scroll stopped short of it; the next LateUpdate then
            // rebinds from the item really at the top.
            updateView(index, false);
        }
        else if (useCount == 0)
        {
            // With no items this hides all views and still tells the scripts.
            updateView(0, false);
        }
    }

    /// <summary>The first data item visible at the content's scroll position.</summary>
    public int getDataStartIndex()
    {
        if (useCount < _view.Count || content is null)
        {
            return 0;
        }

        var p = content.localPosition;
        // Reverses setShowIndex: content y -204 with 340 visible of 680 gives 136.
        var scrolled = xAxis ? -p.X : p.Y - viewSize.Y + gheight;
        var item = xAxis ? itemSize.X : itemSize.Y;
        if (scrolled < item)
        {
            return 0;
        }

        if (fcount > 1)
        {
            // Gives the first item of the line, so views keep their columns: 150 scrolled with
            // items of 68 and fcount 3 gives 6.
            return (int)(scrolled / item) * fcount;
        }

        // The division is only a first guess, as items may be larger than itemSize. With items 100
        // high, itemSize 68 and 210 scrolled, it guesses 3 (at 300) and steps back to 2 (at 200).
        for (var i = Math.Min((int)(scrolled / item), useCount - 1); i >= 0; i--)
        {
            if (i < records.Count && (xAxis ? records[i].x : records[i].y) <= scrolled)
            {
                return i;
            }
        }

        return 0;
    }

    public void renderLayout() => setShowIndex(startShowIndex);

    /// <summary>
    /// True at the end of a vertical list, and isMini at its start; the margin absorbs float
    /// rounding. Both read this object's own position, not that of content.
    /// </summary>
    public bool isMax() => transform.localPosition.Y >= -0.0001f;

    public bool isMini() => viewSize.Y - transform.localPosition.Y - gheight >= -0.0001f;

    /// <summary>Makes <paramref name="container"/> hold exactly <paramref name="count"/> children, cloning <paramref name="template"/> for the missing ones.</summary>
    public static int copyTmpl(Transform container, int count, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(template);
        var n = container.childCount;
        if (count < n)
        {
            // Going backwards keeps the remaining child indexes valid while children are
            // destroyed.
            for (var i = n - 1; i >= count; i--)
            {
                DestroyAtOnce(container.GetChild(i).sceneObject);
            }

            return count;
        }

        var before = n;
        while (n < count)
        {
            var clone = Clone(template);
            clone.transform.SetParent(container, false);
            n++;
            clone.name = n.ToString(CultureInfo.InvariantCulture);
            clone.transform.localPosition = Vector3.Zero;
            clone.transform.localScale = template.transform.localScale;
            // The template may be inactive, as setViewCount hides it, so each clone is switched
            // on.
            clone.SetActive(true);
        }

        return before;
    }

    protected override void LateUpdate() => updateView(getDataStartIndex(), true);
}
