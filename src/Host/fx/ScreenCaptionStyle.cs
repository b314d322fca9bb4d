using System.Globalization;

namespace Ostrel;

/// <summary>
/// The style string of a caption's enter: fade time, background alpha, duration, alignment,
/// reveal mode and background type, separated by "_". Three fields take "l", "j" and "0" for the
/// rest, five take "0" for the background; other counts are refused. A number field that does not
/// parse reads as 0, not as its default.
/// </summary>
public readonly record struct ScreenCaptionStyle(float fadeTime, float backgroundAlpha, float duration, string alignment, string revealMode, string backgroundType)
{
    public static bool TryParse(string? style, out ScreenCaptionStyle parsed)
    {
        parsed = default;
        var fields = (style ?? "").Split('_');
        if (fields.Length is not (3 or 5 or 6))
        {
            return false;
        }

        parsed = new ScreenCaptionStyle(
            Number(fields[0]),
            Number(fields[1]),
            Number(fields[2]),
            fields.Length > 3 ? fields[3] : ae_screentext.AlignLeft,
            fields.Length > 4 ? fields[4] : ae_screentext.RevealTypewriter,
            fields.Length > 5 ? fields[5] : ae_screentext.PlainBackground);
        return true;
    }

    private static float Number(string field) =>
        float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;
}
