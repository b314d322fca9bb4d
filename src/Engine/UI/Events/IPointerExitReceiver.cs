namespace Engine.UI;

/// <summary>The pointer left the object.</summary>
public interface IPointerExitReceiver : IUIEventReceiver
{
    void OnPointerExit(PointerEvent eventData);
}
