using System.Globalization;

namespace Engine.UI;

/// <summary>
/// HTML colours: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name, as rich-text colour
/// tags read them; and colours written back as hexadecimal.
/// </summary>
public static class ColorCodes
{
    public static bool TryParseHex(string? htmlString, out Color color)
    {
        if (htmlString is not null && RichText.TryParseColor(htmlString, out var c))
        {
            color = c;
            return true;
        }

        color = default;
        return false;
    }

    /// <summary>"RRGGBB" (no number sign), each channel converted to 8 bits.</summary>
    public static string ToHexRGB(Color color)
    {
        ByteColor c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    /// <summary>"RRGGBBAA" (no number sign), each channel converted to 8 bits.</summary>
    public static string ToHexRGBA(Color color)
    {
        ByteColor c = color;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }
}
