namespace Engine.UI;

/// <summary>The drag ended (the press was released).</summary>
public interface IEndDragReceiver : IUIEventReceiver
{
    void OnEndDrag(PointerEvent eventData);
}
