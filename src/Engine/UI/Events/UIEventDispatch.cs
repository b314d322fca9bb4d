namespace Engine.UI;

/// <summary>
/// Sends UI events to the handlers on scene objects: to every enabled handler component of the
/// wanted interface on one object, or to the first object up the hierarchy that has one. A
/// handler that throws is logged and the others still run. The delegates are created once and
/// the component lists are pooled, so sending allocates nothing.
/// </summary>
public static class UIEventDispatch
{
    private static readonly Stack<List<IUIEventReceiver>> Pool = new();

    public delegate void EventFunction<in T>(T handler, UIEvent eventData);

    public static EventFunction<IPointerEnterReceiver> pointerEnterCall { get; } = static (h, e) => h.OnPointerEnter((PointerEvent)e);

    public static EventFunction<IPointerExitReceiver> pointerExitCall { get; } = static (h, e) => h.OnPointerExit((PointerEvent)e);

    public static EventFunction<IPointerDownReceiver> pointerDownCall { get; } = static (h, e) => h.OnPointerDown((PointerEvent)e);

    public static EventFunction<IPointerUpReceiver> pointerUpCall { get; } = static (h, e) => h.OnPointerUp((PointerEvent)e);

    public static EventFunction<IPointerClickReceiver> pointerClickCall { get; } = static (h, e) => h.OnPointerClick((PointerEvent)e);

    public static EventFunction<IDragPressReceiver> dragPressCall { get; } =
        static (h, e) => h.OnDragPress((PointerEvent)e);

    public static EventFunction<IBeginDragReceiver> beginDragCall { get; } = static (h, e) => h.OnBeginDrag((PointerEvent)e);

    public static EventFunction<IDragReceiver> dragCall { get; } = static (h, e) => h.OnDrag((PointerEvent)e);

    public static EventFunction<IEndDragReceiver> endDragCall { get; } = static (h, e) => h.OnEndDrag((PointerEvent)e);

    public static EventFunction<IScrollReceiver> scrollCall { get; } = static (h, e) => h.OnScroll((PointerEvent)e);

    public static EventFunction<ISelectReceiver> selectCall { get; } = static (h, e) => h.OnSelect(e);

    public static EventFunction<IDeselectReceiver> deselectCall { get; } = static (h, e) => h.OnDeselect(e);

    public static EventFunction<ISelectedUpdateReceiver> selectedUpdateCall { get; } = static (h, e) => h.OnSelectedUpdate(e);

    /// <summary>Calls every enabled <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, UIEvent eventData, EventFunction<T> functor)
        where T : class, IUIEventReceiver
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
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, UIEvent eventData, EventFunction<T> functor)
        where T : class, IUIEventReceiver
    {
        var handler = FindReceiver<T>(root);
        if (handler is not null)
        {
            Execute(handler, eventData, functor);
        }

        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled <typeparamref name="T"/>.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? root)
        where T : class, IUIEventReceiver
    {
        for (var t = root is not null && root ? root.transform : null; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.sceneObject))
            {
                return t.sceneObject;
            }
        }

        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject target)
        where T : class, IUIEventReceiver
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

    private static bool IsLive(IUIEventReceiver handler) => handler is not Behaviour behaviour || behaviour.isActiveAndEnabled;

    private static List<IUIEventReceiver> Rent() => Pool.Count > 0 ? Pool.Pop() : [];
}
