namespace Engine.UI;

/// <summary>An event sent to UI handlers; a handler may mark it used.</summary>
public class UIEvent
{
    public UIEvent(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }

    public bool used { get; private set; }

    public SceneObject? selectedObject => eventSystem?.currentSelectedSceneObject;

    public void Use() => used = true;

    public void Reset() => used = false;
}
