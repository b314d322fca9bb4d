namespace Engine.UI;

/// <summary>The pressed pointer moved past the drag threshold.</summary>
public interface IBeginDragReceiver : IUIEventReceiver
{
    void OnBeginDrag(PointerEvent eventData);
}
