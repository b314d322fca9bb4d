/*
 * Turns the screen size into a canvas scale. Apply passes the current screen size to ComputeScale
 * and writes the result to the canvas it is given. The setters only store their values, so a
 * change reaches the canvas at the next Apply.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Sets its canvas's scale factor from the screen size, each UI update.</summary>
public sealed class ReferenceResolutionScaler : SceneBehaviour
{
    [SavedField]
    private ScaleMode m_ScalingMode = ScaleMode.FixedScaleFactor;

    [SavedField]
    private Vector2 m_ReferenceResolution = new(800, 600);

    [SavedField]
    private ScreenFitMode m_ScreenFitMode = ScreenFitMode.WidthHeightBlend;

    [SavedField]
    private float m_WidthHeightBlend;

    [SavedField]
    private float m_ScaleFactor = 1f;

    public ScaleMode scalingMode
    {
        get => m_ScalingMode;
        set => m_ScalingMode = value;
    }

    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set => m_ReferenceResolution = value;
    }

    public ScreenFitMode screenFitMode
    {
        get => m_ScreenFitMode;
        set => m_ScreenFitMode = value;
    }

    /// <summary>0 matches the width, 1 the height.</summary>
    public float widthHeightBlend
    {
        get => m_WidthHeightBlend;
        set => m_WidthHeightBlend = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The scale in <see cref="ScaleMode.FixedScaleFactor"/>.</summary>
    public float scaleFactor
    {
        get => m_ScaleFactor;
        // The floor of 0.01 keeps zero and negative values from collapsing or flipping the canvas.
        set => m_ScaleFactor = Math.Max(0.01f, value);
    }

    /// <summary>The scale for a screen of the given size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        // A reference side of zero or less also falls back to the fixed factor, which keeps the
        // divisions below valid.
        if (scalingMode == ScaleMode.FixedScaleFactor || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
        {
            return scaleFactor;
        }

        var widthRatio = screenWidth / referenceResolution.X;
        var heightRatio = screenHeight / referenceResolution.Y;
        // The blend averages logarithms, so opposite ratios cancel: 2 and 0.5 at blend 0.5 give
        // 2^0 = 1, where a plain average would give 1.25. For the same ratios Expand gives 0.5 and
        // Shrink 2.
        return screenFitMode switch
        {
            ScreenFitMode.Expand => MathF.Min(widthRatio, heightRatio),
            ScreenFitMode.Shrink => MathF.Max(widthRatio, heightRatio),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(widthRatio), MathF.Log2(heightRatio), widthHeightBlend)),
        };
    }

    internal void Apply(Canvas canvas) => canvas.scaleFactor = ComputeScale(Screen.width, Screen.height);
}
