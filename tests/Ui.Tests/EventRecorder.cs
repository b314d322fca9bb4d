/*
 * Turns the pointer callbacks of the object it sits on into text entries, so a test can compare
 * the whole order of events with one list. The lists are static and shared by all recorders, which
 * keeps events of different objects in sequence but also means that they outlive a test and must
 * be cleared before use.
 */
using Engine;
using Engine.UI;

namespace Ui.Tests;

/// <summary>Records every pointer event its object receives, as "name:event".</summary>
public sealed class EventRecorder : SceneBehaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver,
    IPointerUpReceiver, IPointerClickReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public static List<string> Events { get; } = [];

    public static List<System.Numerics.Vector2> DragDeltas { get; } = [];

    public void OnPointerEnter(PointerEvent eventData) => Events.Add(name + ":enter");

    public void OnPointerExit(PointerEvent eventData) => Events.Add(name + ":exit");

    public void OnPointerDown(PointerEvent eventData) => Events.Add(name + ":down");

    public void OnPointerUp(PointerEvent eventData) => Events.Add(name + ":up");

    public void OnPointerClick(PointerEvent eventData) => Events.Add(name + ":click");

    public void OnBeginDrag(PointerEvent eventData) => Events.Add(name + ":begindrag");

    /// <summary>
    /// Adds one delta per drag entry, so the two lists can be matched in order.
    /// </summary>
    public void OnDrag(PointerEvent eventData)
    {
        Events.Add(name + ":drag");
        DragDeltas.Add(eventData.delta);
    }

    public void OnEndDrag(PointerEvent eventData) => Events.Add(name + ":enddrag");
}
