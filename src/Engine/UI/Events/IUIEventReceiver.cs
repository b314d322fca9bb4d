namespace Engine.UI;

/// <summary>Base of the interfaces through which components receive UI events.</summary>
public interface IUIEventReceiver
{
}
