/*
 * Holds a tint per control state, plus the multiplier and fade seconds that InteractiveControl
 * applies when it fades its target graphic to the chosen tint.
 */
namespace Engine.UI;

/// <summary>The tints of a control's states.</summary>
public struct ControlStateColors
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Start from this rather than a zeroed struct, whose colorMultiplier of 0 would scale the
    /// tints to nothing.
    /// </summary>
    public static ControlStateColors defaultControlStateColors => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        pressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f),
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f),
        disabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}
