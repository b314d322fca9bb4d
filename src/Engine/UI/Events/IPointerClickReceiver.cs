namespace Engine.UI;

/// <summary>A press began and ended over the same object without turning into a drag.</summary>
public interface IPointerClickReceiver : IUIEventReceiver
{
    void OnPointerClick(PointerEvent eventData);
}
