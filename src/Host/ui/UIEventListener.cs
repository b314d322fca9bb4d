/*
 * Pointer events travel in two stages: the interface methods raise the matching callback property
 * with this object, and handlers subscribed in Start pass the call on to the Lua function held in
 * that event's slot. The Set and Remove methods only change slots, so scripts can swap functions
 * at any time without touching the subscriptions. A function set before Start is kept, but events
 * reach it only once Start has run. OnDestroy undoes the subscriptions and releases the held
 * functions.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Lua;

namespace Ostrel;

/// <summary>
/// Hands the pointer events of one UI object to scripts. Each event is a multicast callback list
/// that host code may add to; at start the listener adds its own handlers, which call the script
/// functions set for the slot (click calls both click functions, in order). Drags report the
/// movement of that step in screen pixels.
/// </summary>
public class UIEventListener : SceneBehaviour, IPointerClickReceiver, IPointerDownReceiver, IPointerUpReceiver, IDragReceiver, IEndDragReceiver
{
    /// <summary>
    /// Each slot owns its function: Hold disposes it when it is replaced or removed, and an empty
    /// slot makes the event a no-op for scripts.
    /// </summary>
    private LuaFunction? OnLuaClick;
    private LuaFunction? OnLuaClickEx;
    private LuaFunction? OnLuaDown;
    private LuaFunction? OnLuaUp;
    private LuaFunction? OnLuaDrag;
    private LuaFunction? OnLuaEndDrag;
    /// <summary>
    /// Set at the end of Start, so OnDestroy unsubscribes only if the handlers were added.
    /// </summary>
    private bool handlersAdded;

    public Action<SceneObject>? OnClickEvent { get; set; }

    public Action<SceneObject>? OnDownEvent { get; set; }

    public Action<SceneObject>? OnUpEvent { get; set; }

    public Action<SceneObject, Vector2>? OnDragEvent { get; set; }

    public Action<SceneObject>? OnEndDragEvent { get; set; }

    /// <summary>The object's listener, attached first when it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Repeated calls for one object share a listener, so setting a slot through a second call
        // replaces the function set through the first.
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    public void SetClick(LuaFunction? func) => Hold(ref OnLuaClick, func);

    public void SetClickEx(LuaFunction? func) => Hold(ref OnLuaClickEx, func);

    public void SetDown(LuaFunction? func) => Hold(ref OnLuaDown, func);

    public void SetUp(LuaFunction? func) => Hold(ref OnLuaUp, func);

    public void SetDrag(LuaFunction? func) => Hold(ref OnLuaDrag, func);

    public void SetEndDrag(LuaFunction? func) => Hold(ref OnLuaEndDrag, func);

    public void RemoveClick() => Hold(ref OnLuaClick, null);

    public void RemoveClickEx() => Hold(ref OnLuaClickEx, null);

    public void RemoveDown() => Hold(ref OnLuaDown, null);

    public void RemoveUp() => Hold(ref OnLuaUp, null);

    public void RemoveDrag() => Hold(ref OnLuaDrag, null);

    public void RemoveEndDrag() => Hold(ref OnLuaEndDrag, null);

    public void OnPointerClick(PointerEvent eventData) => OnClickEvent?.Invoke(sceneObject);

    public void OnPointerDown(PointerEvent eventData) => OnDownEvent?.Invoke(sceneObject);

    public void OnPointerUp(PointerEvent eventData) => OnUpEvent?.Invoke(sceneObject);

    public void OnDrag(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        OnDragEvent?.Invoke(sceneObject, eventData.delta);
    }

    public void OnEndDrag(PointerEvent eventData) => OnEndDragEvent?.Invoke(sceneObject);

    public void OnClick(SceneObject go)
    {
        OnLuaClick?.Call(go);
        // The slot is read after the first call returns, so a click function that sets or removes
        // this one affects the same click.
        OnLuaClickEx?.Call(go);
    }

    public void OnDown(SceneObject go) => OnLuaDown?.Call(go);

    public void OnUp(SceneObject go) => OnLuaUp?.Call(go);

    protected override void Start()
    {
        // Appending keeps callbacks that host code added before Start, and those run ahead of the
        // script functions.
        OnClickEvent += OnClick;
        OnDownEvent += OnDown;
        OnUpEvent += OnUp;
        OnDragEvent += OnDragged;
        OnEndDragEvent += OnDragEnded;
        handlersAdded = true;
    }

    protected override void OnDestroy()
    {
        if (handlersAdded)
        {
            OnClickEvent -= OnClick;
            OnDownEvent -= OnDown;
            OnUpEvent -= OnUp;
            OnDragEvent -= OnDragged;
            OnEndDragEvent -= OnDragEnded;
        }

        RemoveClick();
        RemoveClickEx();
        RemoveDown();
        RemoveUp();
        RemoveDrag();
        RemoveEndDrag();
    }

    private static void Hold(ref LuaFunction? slot, LuaFunction? func)
    {
        slot?.Dispose();
        slot = func;
    }

    /// <summary>
    /// Scripts receive the movement as two numbers, not a vector: a delta of (3, -2) arrives as go,
    /// 3, -2.
    /// </summary>
    private void OnDragged(SceneObject go, Vector2 movement) => OnLuaDrag?.Call(go, movement.X, movement.Y);

    private void OnDragEnded(SceneObject go) => OnLuaEndDrag?.Call(go);
}
