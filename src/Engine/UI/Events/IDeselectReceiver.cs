namespace Engine.UI;

/// <summary>The object stopped being the selected one.</summary>
public interface IDeselectReceiver : IUIEventReceiver
{
    void OnDeselect(UIEvent eventData);
}
