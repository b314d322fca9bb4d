namespace Engine.UI;

/// <summary>The wheel turned over the object.</summary>
public interface IScrollReceiver : IUIEventReceiver
{
    void OnScroll(PointerEvent eventData);
}
