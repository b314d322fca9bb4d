/*
 * Counts frames and sums their real durations, then writes the quotient to the label and starts
 * again once half a second has passed.
 */
using System.Globalization;
using Engine;

namespace Desktop.Start;

/// <summary>Shows the frame rate, averaged over half a second, in the <see cref="ScreenText"/> beside it.</summary>
public sealed class FrameRateCounter : SceneBehaviour
{
    private const float Window = 0.5f;
    private ScreenText? label;
    private int frames;
    private float elapsed;

    protected override void Awake()
    {
        label = GetComponent<ScreenText>();
        if (label is not null)
        {
            label.text = "FPS --";
        }
    }

    protected override void Update()
    {
        frames++;
        elapsed += Time.realFrameDuration;
        if (elapsed < Window || label is null)
        {
            return;
        }

        // The sum can overshoot the window, so it divides by the time measured: 31 frames in 0.51
        // s show "FPS 60.8".
        label.text = string.Create(CultureInfo.InvariantCulture, $"FPS {frames / elapsed:F1}");
        frames = 0;
        elapsed = 0f;
    }
}
