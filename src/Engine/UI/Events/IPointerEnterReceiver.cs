namespace Engine.UI;

/// <summary>The pointer moved onto the object (or a child of it).</summary>
public interface IPointerEnterReceiver : IUIEventReceiver
{
    void OnPointerEnter(PointerEvent eventData);
}
