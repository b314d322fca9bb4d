namespace Engine.UI;

/// <summary>The pointer moved during a drag.</summary>
public interface IDragReceiver : IUIEventReceiver
{
    void OnDrag(PointerEvent eventData);
}
