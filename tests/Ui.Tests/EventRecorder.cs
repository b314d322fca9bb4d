using Engine;
using Engine.UI;

namespace Ui.Tests;

/// <summary>Records every pointer event its object receives, as "name:event".</summary>
public sealed class EventRecorder : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static List<string> Events { get; } = [];

    public static List<System.Numerics.Vector2> DragDeltas { get; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Events.Add(name + ":enter");

    public void OnPointerExit(PointerEventData eventData) => Events.Add(name + ":exit");

    public void OnPointerDown(PointerEventData eventData) => Events.Add(name + ":down");

    public void OnPointerUp(PointerEventData eventData) => Events.Add(name + ":up");

    public void OnPointerClick(PointerEventData eventData) => Events.Add(name + ":click");

    public void OnBeginDrag(PointerEventData eventData) => Events.Add(name + ":begindrag");

    public void OnDrag(PointerEventData eventData)
    {
        Events.Add(name + ":drag");
        DragDeltas.Add(eventData.delta);
    }

    public void OnEndDrag(PointerEventData eventData) => Events.Add(name + ":enddrag");
}
