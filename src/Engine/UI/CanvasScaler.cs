/*
 * Computes a scale factor from the screen size, the reference resolution and the chosen modes, and
 * Apply writes it to a canvas. The canvas divides the screen size by that factor to get its own
 * size, so Apply has to run before the canvas is fitted to the screen.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Sets its canvas's scale factor from the screen size, each UI update.</summary>
public sealed class CanvasScaler : MonoBehaviour
{
    [SerializeField]
    private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;

    [SerializeField]
    private Vector2 m_ReferenceResolution = new(800, 600);

    [SerializeField]
    private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    [SerializeField]
    private float m_MatchWidthOrHeight;

    [SerializeField]
    private float m_ScaleFactor = 1f;

    public ScaleMode uiScaleMode
    {
        get => m_UiScaleMode;
        set => m_UiScaleMode = value;
    }

    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set => m_ReferenceResolution = value;
    }

    public ScreenMatchMode screenMatchMode
    {
        get => m_ScreenMatchMode;
        set => m_ScreenMatchMode = value;
    }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight
    {
        get => m_MatchWidthOrHeight;
        set => m_MatchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        // Kept at 0.01 or more, since the canvas size is a division by the scale.
        set => m_ScaleFactor = Math.Max(0.01f, value);
    }

    /// <summary>The scale for a screen of the given size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        // A reference side of zero or less cannot be divided by, so the constant scale is used in
        // that case too.
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            return scaleFactor;
        }

        var widthRatio = screenWidth / referenceResolution.X;
        var heightRatio = screenHeight / referenceResolution.Y;
        // With an 800 by 600 reference and a 1600 by 600 screen the ratios are 2 and 1. Expand
        // takes 1, so the canvas is never smaller than the reference; Shrink takes 2, so it is
        // never larger. Otherwise the ratios blend as logarithms, which makes doubling and halving
        // cancel out: halfway gives about 1.41.
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(widthRatio, heightRatio),
            ScreenMatchMode.Shrink => MathF.Max(widthRatio, heightRatio),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(widthRatio), MathF.Log2(heightRatio), matchWidthOrHeight)),
        };
    }

    internal void Apply(Canvas canvas) => canvas.scaleFactor = ComputeScale(Screen.width, Screen.height);
}
