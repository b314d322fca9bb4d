namespace Engine.UI;

/// <summary>A press began over a draggable object; a drag may follow.</summary>
public interface IDragPressReceiver : IUIEventReceiver
{
    void OnDragPress(PointerEvent eventData);
}
