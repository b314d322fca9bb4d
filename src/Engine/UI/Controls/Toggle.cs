/*
 * Holds an on/off state that clicks and code change through Set, which asks the group for
 * permission, stores the state, has the group switch the others off, updates the mark and then
 * raises the event. The toggle is registered with its group only while enabled, and keeps its
 * state when disabled.
 */
namespace Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="isOn"/>, which shows or hides its
/// <see cref="graphic"/> (the check mark) and tells <see cref="onValueChanged"/>. In a
/// <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
public class Toggle : InteractiveControl, IPointerClickReceiver
{
    [SavedField]
    private bool m_IsOn;

    [SavedField]
    private Graphic? m_Graphic;

    [SavedField]
    private ToggleGroup? m_Group;

    public ControlEvent<bool> onValueChanged { get; set; } = new();

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public Graphic? graphic
    {
        get => m_Graphic;
        set
        {
            m_Graphic = value;
            ShowMark();
        }
    }

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            // The old group is left before the new one is joined, and a toggle that is already on
            // then switches off the others in the new group.
            m_Group?.Unregister(this);
            m_Group = value;
            if (isActiveAndEnabled)
            {
                m_Group?.Register(this);
            }

            if (m_IsOn)
            {
                m_Group?.NotifyToggleOn(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        isOn = !isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Group?.Register(this);
        if (m_IsOn)
        {
            // A toggle enabled while on wins over one that is already on in the group.
            m_Group?.NotifyToggleOn(this);
        }

        ShowMark();
    }

    protected override void OnDisable()
    {
        m_Group?.Unregister(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
        {
            return;
        }

        // The last toggle that is on cannot be switched off by a click or by code while the group
        // forbids it. An inactive toggle is exempt.
        if (!value && m_Group is not null && !m_Group.allowSwitchOff && m_Group.IsOnlyOn(this) && isActiveAndEnabled)
        {
            return;
        }

        // The state is stored before the group is told, so the others' off events come before this
        // toggle's own on event.
        m_IsOn = value;
        if (value)
        {
            m_Group?.NotifyToggleOn(this);
        }

        ShowMark();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowMark()
    {
        if (m_Graphic is not null && m_Graphic)
        {
            m_Graphic.CrossFadeColor(m_IsOn ? Color.white : Color.clear, 0f, true, true);
        }
    }
}
