namespace Engine.UI;

/// <summary>The press that began over the object ended (wherever the pointer is).</summary>
public interface IPointerUpReceiver : IUIEventReceiver
{
    void OnPointerUp(PointerEvent eventData);
}
