namespace Engine.UI;

/// <summary>
/// Base of the controls: whether it can be used (its own flag and the canvas groups above it),
/// its state from the pointer (highlighted while over, pressed while held), shown by tinting
/// its target graphic, and selection on press.
/// </summary>
public abstract class InteractiveControl : SceneBehaviour, IPointerEnterReceiver, IPointerExitReceiver, IPointerDownReceiver,
    IPointerUpReceiver, ISelectReceiver, IDeselectReceiver
{
    [SavedField]
    private bool m_Interactable = true;

    [SavedField]
    private Transition m_Transition = Transition.ColorTint;

    [SavedField]
    private ControlStateColors m_Colors = ControlStateColors.defaultControlStateColors;

    [SavedField]
    private Graphic? m_TargetGraphic;

    private bool pointerInside;
    private bool pointerDown;
    private bool selected;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            m_Interactable = value;
            ShowState(true);
        }
    }

    public Transition transition
    {
        get => m_Transition;
        set => m_Transition = value;
    }

    public ControlStateColors colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            ShowState(true);
        }
    }

    /// <summary>The graphic that shows the state; by default the graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set => m_TargetGraphic = value;
    }

    /// <summary>Usable: its own flag on and no canvas group above it switching interaction off.</summary>
    public bool IsInteractable() => m_Interactable && CanvasGroup.InteractableAt(transform);

    /// <summary>Makes this control the selected one.</summary>
    public void Select()
    {
        if (EventSystem.current is { } system)
        {
            system.SetSelectedSceneObject(sceneObject);
        }
    }

    public virtual void OnPointerEnter(PointerEvent eventData)
    {
        pointerInside = true;
        ShowState(false);
    }

    public virtual void OnPointerExit(PointerEvent eventData)
    {
        pointerInside = false;
        ShowState(false);
    }

    public virtual void OnPointerDown(PointerEvent eventData)
    {
        if (eventData.button != InputButton.Left)
        {
            return;
        }

        if (IsInteractable())
        {
            Select();
        }

        pointerDown = true;
        ShowState(false);
    }

    public virtual void OnPointerUp(PointerEvent eventData)
    {
        if (eventData.button != InputButton.Left)
        {
            return;
        }

        pointerDown = false;
        ShowState(false);
    }

    public virtual void OnSelect(UIEvent eventData)
    {
        selected = true;
        ShowState(false);
    }

    public virtual void OnDeselect(UIEvent eventData)
    {
        selected = false;
        ShowState(false);
    }

    protected override void Awake()
    {
        if (m_TargetGraphic is null)
        {
            m_TargetGraphic = sceneObject.GetComponent<Graphic>();
        }
    }

    protected override void OnEnable() => ShowState(true);

    protected override void OnDisable()
    {
        pointerInside = pointerDown = selected = false;
        ShowState(true);
    }

    private void ShowState(bool instant)
    {
        if (transition != Transition.ColorTint || m_TargetGraphic is null || !m_TargetGraphic)
        {
            return;
        }

        var c = m_Colors;
        var tint = !IsInteractable() ? c.disabledColor
            : pointerDown && pointerInside ? c.pressedColor
            : pointerInside ? c.highlightedColor
            : selected ? c.selectedColor
            : c.normalColor;
        m_TargetGraphic.CrossFadeColor(tint * c.colorMultiplier, instant ? 0f : c.fadeDuration, true, true);
    }
}
