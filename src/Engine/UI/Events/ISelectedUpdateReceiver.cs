namespace Engine.UI;

/// <summary>Called every frame on the selected object.</summary>
public interface ISelectedUpdateReceiver : IUIEventReceiver
{
    void OnSelectedUpdate(UIEvent eventData);
}
