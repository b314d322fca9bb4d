namespace Engine.UI;

/// <summary>The object became the selected one (it takes keyboard input).</summary>
public interface ISelectReceiver : IUIEventReceiver
{
    void OnSelect(UIEvent eventData);
}
