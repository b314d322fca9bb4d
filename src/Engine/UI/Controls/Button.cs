namespace Engine.UI;

/// <summary>A control that runs its <see cref="onClick"/> listeners when clicked while usable.</summary>
public class Button : InteractiveControl, IPointerClickReceiver
{
    public ControlEvent onClick { get; set; } = new();

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        onClick.Invoke();
    }
}
