/*
 * Polls the mouse once a frame and keeps press, hover and drag state in one reused PointerEvent.
 * Update runs only on the current instance: it raycasts, handles press and release, then hover,
 * drag and scroll, and finally updates the selected object. Press picks the objects that will
 * receive the later up, click and drag calls, Drag may take the press away from its object, and
 * Release clears what Press set up.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the pointer into UI events once a frame: it finds what lies under the pointer through
/// the canvases' raycasters (front to back), then sends enter and exit as the pointer moves
/// between objects, down, up and click for presses, and begin drag, drag and end drag once a
/// pressed pointer moves past <see cref="pixelDragThreshold"/>. It also keeps the selected object
/// (the one receiving keyboard input). The pointer is the mouse's left button, which in the
/// desktop window is also the first touch.
/// </summary>
public sealed class EventSystem : SceneBehaviour
{
    private const float DoubleClickTime = 0.3f;
    // A cached delegate: List.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<PointerHit> FrontFirst = static (x, y) =>
        x.sortingOrder != y.sortingOrder ? y.sortingOrder.CompareTo(x.sortingOrder) : y.depth.CompareTo(x.depth);

    private readonly List<PointerHit> hits = [];
    /// <summary>
    /// Created on first use and kept, since a press in one frame must still be known when the
    /// release comes in a later one.
    /// </summary>
    private PointerEvent? mouse;
    private UIEvent? baseEvent;
    /// <summary>
    /// False until the first position is read, so that the first frame reports no movement instead
    /// of a jump from the default position.
    /// </summary>
    private bool pointerKnown;

    [SavedField]
    private int m_DragThreshold = 10;

    /// <summary>
    /// The instance enabled last takes over, and the others skip their updates.
    /// </summary>
    public static EventSystem? current { get; set; }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = Math.Max(0, value);
    }

    public SceneObject? currentSelectedSceneObject { get; private set; }

    /// <summary>The mouse pointer's state.</summary>
    public PointerEvent pointer => mouse ??= new PointerEvent(this);

    /// <summary>Whether the pointer is over a UI object that takes hits.</summary>
    public bool IsPointerOverSceneObject() => pointer.currentHit.isValid;

    /// <summary>Hits at the pointer's position over every canvas, frontmost first.</summary>
    public void RaycastAll(PointerEvent eventData, List<PointerHit> results)
    {
        results.Clear();
        var raycasters = GraphicHitTester.all;
        for (var i = 0; i < raycasters.Count; i++)
        {
            raycasters[i].Raycast(eventData.position, results);
        }

        // Sorting order outranks depth: order 5 with depth 1 comes before order 0 with depth 9.
        // List.Sort is not stable, so hits equal in both have no guaranteed order.
        results.Sort(FrontFirst);
    }

    public void SetSelectedSceneObject(SceneObject? selected)
    {
        if (ReferenceEquals(selected, currentSelectedSceneObject))
        {
            return;
        }

        var data = BaseEvent();
        var previous = currentSelectedSceneObject;
        // Stored before the calls, so deselect and select handlers already see the new selection.
        currentSelectedSceneObject = selected;
        UIEventDispatch.Execute(previous, data, UIEventDispatch.deselectCall);
        UIEventDispatch.Execute(selected, data, UIEventDispatch.selectCall);
    }

    protected override void OnEnable() => current = this;

    protected override void OnDisable()
    {
        // Another instance may have taken over since, and disabling this one must not clear it.
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    protected override void Update()
    {
        if (!ReferenceEquals(current, this))
        {
            return;
        }

        Canvas.UpdateForEvents();
        ProcessPointer();
        // Checked after the pointer is processed, because a press may have changed the selection
        // this frame.
        if (currentSelectedSceneObject is not null && currentSelectedSceneObject)
        {
            UIEventDispatch.Execute(currentSelectedSceneObject, BaseEvent(), UIEventDispatch.selectedUpdateCall);
        }
    }

    private void ProcessPointer()
    {
        var data = pointer;
        var position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        data.Reset();
        // Must come before the position is overwritten, as it is measured from last frame's
        // position.
        data.delta = pointerKnown ? position - data.position : Vector2.Zero;
        data.position = position;
        data.scrollDelta = Input.mouseScrollDelta;
        data.button = InputButton.Left;
        pointerKnown = true;
        RaycastAll(data, hits);
        data.currentHit = hits.Count > 0 ? hits[0] : default;
        var over = data.currentHit.sceneObject;

        if (Input.GetMouseButtonDown(0))
        {
            Press(data, over);
        }

        // Handled after the press, so a press and release seen in the same frame still make a
        // click.
        if (Input.GetMouseButtonUp(0))
        {
            Release(data, over);
        }

        HandlePointerExitAndEnter(data, over);
        if (Input.GetMouseButton(0))
        {
            Drag(data);
        }

        if (data.scrollDelta != Vector2.Zero)
        {
            UIEventDispatch.ExecuteHierarchy(over, data, UIEventDispatch.scrollCall);
        }
    }

    private void Press(PointerEvent data, SceneObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pressHit = data.currentHit;
        // A press outside the selected object clears the selection. Pressing one of its children
        // keeps it, because the search for a select receiver climbs to the same object.
        if (!ReferenceEquals(UIEventDispatch.FindReceiver<ISelectReceiver>(over), currentSelectedSceneObject))
        {
            SetSelectedSceneObject(null);
        }

        HandlePointerExitAndEnter(data, over);
        // An object that takes clicks but not presses is still recorded as pressed, as Release
        // needs it to send the click.
        var pressed = UIEventDispatch.ExecuteHierarchy(over, data, UIEventDispatch.pointerDownCall)
            ?? UIEventDispatch.FindReceiver<IPointerClickReceiver>(over);
        var now = Time.unpausedTime;
        // The time runs from press to press on the same object: presses at 10.0 and 10.2 count 1
        // and 2, and one at 10.6 starts again at 1.
        data.clickCount = ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < DoubleClickTime ? data.clickCount + 1 : 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        // The drag receiver is looked up separately and may be an ancestor of the pressed object,
        // such as a scrolling area around a button.
        data.pointerDrag = UIEventDispatch.FindReceiver<IDragReceiver>(over);
        if (data.pointerDrag is not null)
        {
            UIEventDispatch.Execute(data.pointerDrag, data, UIEventDispatch.dragPressCall);
        }
    }

    private static void Release(PointerEvent data, SceneObject? over)
    {
        // The up call goes to the object that was pressed, wherever the pointer is now. The click
        // also needs that object to be the click receiver under the pointer.
        UIEventDispatch.Execute(data.pointerPress, data, UIEventDispatch.pointerUpCall);
        var clickHandler = UIEventDispatch.FindReceiver<IPointerClickReceiver>(over);
        if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
        {
            UIEventDispatch.Execute(data.pointerPress, data, UIEventDispatch.pointerClickCall);
        }

        // Copied before the press is cleared, for the click count of the next press.
        data.lastPress = data.pointerPress;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        // A press that never became a drag gets no end call.
        if (data.pointerDrag is not null && data.dragging)
        {
            UIEventDispatch.Execute(data.pointerDrag, data, UIEventDispatch.endDragCall);
        }

        data.dragging = false;
        data.pointerDrag = null;
    }

    private void Drag(PointerEvent data)
    {
        if (data.pointerDrag is null || !data.pointerDrag || !data.IsPointerMoving())
        {
            return;
        }

        // Squared lengths avoid a square root. With a threshold of 10, a move of (6, 8) gives 100
        // >= 100 and begins the drag, while (6, 7) gives 85 and does not.
        if (!data.dragging && (!data.useDragThreshold ||
            (data.pressPosition - data.position).LengthSquared() >= pixelDragThreshold * pixelDragThreshold))
        {
            // Begin handlers run while dragging is still false.
            UIEventDispatch.Execute(data.pointerDrag, data, UIEventDispatch.beginDragCall);
            data.dragging = true;
        }

        if (!data.dragging)
        {
            return;
        }

        // When another object takes the drag, the pressed one gets its up call now and loses the
        // click. An object that is both pressed and dragged keeps its press, so it can still be
        // clicked on release.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            UIEventDispatch.Execute(data.pointerPress, data, UIEventDispatch.pointerUpCall);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }

        UIEventDispatch.Execute(data.pointerDrag, data, UIEventDispatch.dragCall);
    }

    /// <summary>Exits the objects the pointer left and enters the ones it moved onto, up to their common ancestor.</summary>
    private static void HandlePointerExitAndEnter(PointerEvent data, SceneObject? entered)
    {
        if (entered is not null && !entered)
        {
            entered = null;
        }

        // With nothing to enter, or with the previous object gone, there is no path to compare, so
        // everything still recorded as hovered gets an exit.
        if (entered is null || data.pointerEnter is null || !data.pointerEnter)
        {
            for (var i = data.hovered.Count - 1; i >= 0; i--)
            {
                UIEventDispatch.Execute(data.hovered[i], data, UIEventDispatch.pointerExitCall);
            }

            data.hovered.Clear();
            if (entered is null)
            {
                data.pointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.pointerEnter, entered))
        {
            return;
        }

        // Moving from one child of a panel to another exits the first and enters the second, while
        // the panel and its ancestors, still under the pointer, get neither call.
        var common = CommonRoot(data.pointerEnter, entered);
        if (data.pointerEnter is not null && data.pointerEnter)
        {
            for (var t = data.pointerEnter.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            {
                UIEventDispatch.Execute(t.sceneObject, data, UIEventDispatch.pointerExitCall);
                data.hovered.Remove(t.sceneObject);
            }
        }

        data.pointerEnter = entered;
        // Without a common ancestor the walk runs to the root, so every ancestor is entered too.
        for (var t = entered.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
        {
            UIEventDispatch.Execute(t.sceneObject, data, UIEventDispatch.pointerEnterCall);
            data.hovered.Add(t.sceneObject);
        }
    }

    private static Transform? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null || !a || !b)
        {
            return null;
        }

        // Each search starts at the object itself, so when one object is an ancestor of the other,
        // that ancestor is the result and is neither exited nor entered.
        for (var x = a.transform; x is not null; x = x.parent)
        {
            for (var y = b.transform; y is not null; y = y.parent)
            {
                if (ReferenceEquals(x, y))
                {
                    return x;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Hands out one shared event, reset on each request, so a handler that keeps it will see it
    /// reused.
    /// </summary>
    private UIEvent BaseEvent()
    {
        baseEvent ??= new UIEvent(this);
        baseEvent.Reset();
        return baseEvent;
    }
}
