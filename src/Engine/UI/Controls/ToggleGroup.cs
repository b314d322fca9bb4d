/*
 * Tracks the enabled toggles that registered themselves and switches the rest off when one reports
 * that it is on. It never switches a toggle on itself, so a group with none on stays that way
 * until a toggle changes.
 */
namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : SceneBehaviour
{
    private readonly List<Toggle> toggles = [];

    [SavedField]
    private bool m_AllowSwitchOff;

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.isOn);

    public void SetAllTogglesOff()
    {
        var allow = m_AllowSwitchOff;
        // Toggle.Set refuses to switch off the last toggle unless this flag is set, so it is
        // raised for the loop and then restored.
        m_AllowSwitchOff = true;
        foreach (var toggle in toggles.ToArray())
        {
            toggle.isOn = false;
        }

        m_AllowSwitchOff = allow;
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal bool IsOnlyOn(Toggle toggle) => toggle.isOn && toggles.TrueForAll(t => ReferenceEquals(t, toggle) || !t.isOn);

    /// <summary>Switches the group's other toggles off.</summary>
    internal void NotifyToggleOn(Toggle toggle)
    {
        // Loops over a copy, because a listener run by the change may register or unregister
        // toggles.
        foreach (var other in toggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle) && other.isOn)
            {
                var allow = m_AllowSwitchOff;
                m_AllowSwitchOff = true;
                other.isOn = false;
                m_AllowSwitchOff = allow;
            }
        }
    }
}
