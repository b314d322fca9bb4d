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
public sealed class EventSystem : MonoBehaviour
{
    private const float DoubleClickTime = 0.3f;
    // A cached delegate: List.Sort with an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<RaycastResult> FrontFirst = static (x, y) =>
        x.sortingOrder != y.sortingOrder ? y.sortingOrder.CompareTo(x.sortingOrder) : y.depth.CompareTo(x.depth);

    private readonly List<RaycastResult> hits = [];
    private PointerEventData? mouse;
    private BaseEventData? baseEvent;
    private bool pointerKnown;

    [SerializeField]
    private int m_DragThreshold = 10;

    public static EventSystem? current { get; set; }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int pixelDragThreshold
    {
        get => m_DragThreshold;
        set => m_DragThreshold = Math.Max(0, value);
    }

    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>The mouse pointer's state.</summary>
    public PointerEventData pointer => mouse ??= new PointerEventData(this);

    /// <summary>Whether the pointer is over a UI object that takes hits.</summary>
    public bool IsPointerOverGameObject() => pointer.pointerCurrentRaycast.isValid;

    /// <summary>Hits at the pointer's position over every canvas, frontmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var raycasters = GraphicRaycaster.all;
        for (var i = 0; i < raycasters.Count; i++)
        {
            raycasters[i].Raycast(eventData.position, results);
        }

        results.Sort(FrontFirst);
    }

    public void SetSelectedGameObject(GameObject? selected)
    {
        if (ReferenceEquals(selected, currentSelectedGameObject))
        {
            return;
        }

        var data = BaseEvent();
        var previous = currentSelectedGameObject;
        currentSelectedGameObject = selected;
        ExecuteEvents.Execute(previous, data, ExecuteEvents.deselectHandler);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
    }

    protected override void OnEnable() => current = this;

    protected override void OnDisable()
    {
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
        if (currentSelectedGameObject is not null && currentSelectedGameObject)
        {
            ExecuteEvents.Execute(currentSelectedGameObject, BaseEvent(), ExecuteEvents.updateSelectedHandler);
        }
    }

    private void ProcessPointer()
    {
        var data = pointer;
        var position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        data.Reset();
        data.delta = pointerKnown ? position - data.position : Vector2.Zero;
        data.position = position;
        data.scrollDelta = Input.mouseScrollDelta;
        data.button = InputButton.Left;
        pointerKnown = true;
        RaycastAll(data, hits);
        data.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        var over = data.pointerCurrentRaycast.gameObject;

        if (Input.GetMouseButtonDown(0))
        {
            Press(data, over);
        }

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
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
        }
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), currentSelectedGameObject))
        {
            SetSelectedGameObject(null);
        }

        HandlePointerExitAndEnter(data, over);
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Time.unscaledTime;
        data.clickCount = ReferenceEquals(pressed, data.lastPress) && now - data.clickTime < DoubleClickTime ? data.clickCount + 1 : 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag is not null)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
    }

    private static void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        }

        data.lastPress = data.pointerPress;
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }

        data.dragging = false;
        data.pointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        if (data.pointerDrag is null || !data.pointerDrag || !data.IsPointerMoving())
        {
            return;
        }

        if (!data.dragging && (!data.useDragThreshold ||
            (data.pressPosition - data.position).LengthSquared() >= pixelDragThreshold * pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }

        if (!data.dragging)
        {
            return;
        }

        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }

        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>Exits the objects the pointer left and enters the ones it moved onto, up to their common ancestor.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? entered)
    {
        if (entered is not null && !entered)
        {
            entered = null;
        }

        if (entered is null || data.pointerEnter is null || !data.pointerEnter)
        {
            for (var i = data.hovered.Count - 1; i >= 0; i--)
            {
                ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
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

        var common = CommonRoot(data.pointerEnter, entered);
        if (data.pointerEnter is not null && data.pointerEnter)
        {
            for (var t = data.pointerEnter.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }

        data.pointerEnter = entered;
        for (var t = entered.transform; t is not null && !ReferenceEquals(t, common); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    private static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || !a || !b)
        {
            return null;
        }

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

    private BaseEventData BaseEvent()
    {
        baseEvent ??= new BaseEventData(this);
        baseEvent.Reset();
        return baseEvent;
    }
}
