namespace Engine.UI;

/// <summary>A press began over the object.</summary>
public interface IPointerDownReceiver : IUIEventReceiver
{
    void OnPointerDown(PointerEvent eventData);
}
