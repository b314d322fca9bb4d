namespace Engine.UI;

/// <summary>
/// Sends UI events to the handlers on scene objects: to every enabled handler component of the
/// wanted interface on one object, or to the first object up the hierarchy that has one. A
/// handler that throws is logged and the others still run. The delegates are created once and
/// the component lists are pooled, so sending allocates nothing.
/// </summary>
public static class ExecuteEvents
{
    private static readonly Stack<List<IEventSystemHandler>> Pool = new();

    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, e) => h.OnPointerEnter((PointerEventData)e);

    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, e) => h.OnPointerExit((PointerEventData)e);

    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, e) => h.OnPointerDown((PointerEventData)e);

    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, e) => h.OnPointerUp((PointerEventData)e);

    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, e) => h.OnPointerClick((PointerEventData)e);

    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } =
        static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);

    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, e) => h.OnBeginDrag((PointerEventData)e);

    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, e) => h.OnDrag((PointerEventData)e);

    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, e) => h.OnEndDrag((PointerEventData)e);

    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, e) => h.OnScroll((PointerEventData)e);

    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, e) => h.OnSelect(e);

    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, e) => h.OnDeselect(e);

    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, e) => h.OnUpdateSelected(e);

    /// <summary>Calls every enabled <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        if (target is null || !target)
        {
            return false;
        }

        var handlers = Rent();
        try
        {
            target.GetComponents(handlers);
            var any = false;
            foreach (var handler in handlers)
            {
                if (handler is not T typed || !IsLive(handler))
                {
                    continue;
                }

                any = true;
                try
                {
                    functor(typed, eventData);
                }
                catch (Exception exception)
                {
                    Debug.LogException(exception);
                }
            }

            return any;
        }
        finally
        {
            handlers.Clear();
            Pool.Push(handlers);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, eventData, functor);
        }

        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root)
        where T : class, IEventSystemHandler
    {
        for (var t = root is not null && root ? root.transform : null; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }

        return null;
    }

    public static bool CanHandleEvent<T>(GameObject target)
        where T : class, IEventSystemHandler
    {
        var handlers = Rent();
        try
        {
            target.GetComponents(handlers);
            foreach (var handler in handlers)
            {
                if (handler is T && IsLive(handler))
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            handlers.Clear();
            Pool.Push(handlers);
        }
    }

    private static bool IsLive(IEventSystemHandler handler) => handler is not Behaviour behaviour || behaviour.isActiveAndEnabled;

    private static List<IEventSystemHandler> Rent() => Pool.Count > 0 ? Pool.Pop() : [];
}
