/*
 * Tests whether a '<' in a string opens a tag, and gives back the tag's kind, length and value
 * without changing the text or keeping state. TextLayout calls TryParseTag at each '<' while rich
 * text is on, passing the size in force there, and skips the tag's length on success; on false it
 * lays the '<' out as an ordinary character. The value parsers below work on spans of the source
 * string, and a value that one of them rejects turns the whole tag back into text.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>
/// Recognises the rich-text tags of UI text: &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt;, &lt;size=…&gt;, their
/// closing forms, and &lt;quad …&gt; placeholders. Anything else that looks like a tag is text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Colour names match in any case, while the tag and attribute names are compared exactly, so
    /// "&lt;color=RED&gt;" is a tag and "&lt;COLOR=red&gt;" is text.
    /// </summary>
    private static readonly Dictionary<string, ByteColor> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 255, 255, 255),
        ["black"] = new(0, 0, 0, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["green"] = new(0, 128, 0, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["red"] = new(255, 0, 0, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["white"] = new(255, 255, 255, 255),
        ["yellow"] = new(255, 255, 0, 255),
    };

    /// <summary>
    /// Lets a slice of the text serve as the key without allocating a string for it. It must stay
    /// below NamedColors, because static initialisers run in textual order.
    /// </summary>
    private static readonly Dictionary<string, ByteColor>.AlternateLookup<ReadOnlySpan<char>> NamedColorLookup =
        NamedColors.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// Reads the tag that starts at <paramref name="at"/> ('&lt;'), using <paramref name="fontSize"/>
    /// for sizes given in percent.
    /// </summary>
    public static bool TryParseTag(string text, int at, float fontSize, out RichTextTag tag)
    {
        tag = default;
        if (at >= text.Length || text[at] != '<')
        {
            return false;
        }

        // The first '>' ends the tag, even one inside quotes; with none in the rest of the string,
        // the '<' is plain text.
        var close = text.IndexOf('>', at + 1);
        if (close < 0)
        {
            return false;
        }

        // The body leaves out both brackets and the length counts them: "<b>" at 0 has close 2,
        // body "b" and length 3.
        var body = text.AsSpan(at + 1, close - at - 1);
        var length = close - at + 1;
        switch (body)
        {
            case "b":
                tag = new RichTextTag(RichTextTagKind.Bold, length, default, 0, 0);
                return true;
            case "/b":
                tag = new RichTextTag(RichTextTagKind.BoldEnd, length, default, 0, 0);
                return true;
            case "i":
                tag = new RichTextTag(RichTextTagKind.Italic, length, default, 0, 0);
                return true;
            case "/i":
                tag = new RichTextTag(RichTextTagKind.ItalicEnd, length, default, 0, 0);
                return true;
            case "/color":
                tag = new RichTextTag(RichTextTagKind.ColorEnd, length, default, 0, 0);
                return true;
            case "/size":
                tag = new RichTextTag(RichTextTagKind.SizeEnd, length, default, 0, 0);
                return true;
        }

        if (body.StartsWith("color="))
        {
            // The value starts after the six characters of "color=".
            if (!TryParseColor(Unquote(body[6..]), out var color))
            {
                return false;
            }

            tag = new RichTextTag(RichTextTagKind.Color, length, color, 0, 0);
            return true;
        }

        if (body.StartsWith("size="))
        {
            // A percentage is taken of the size passed in, so "<size=50%>" where 40 is in force
            // gives 20. Zero and negative sizes are refused.
            if (!TryParseNumber(Unquote(body[5..]), fontSize, out var size) || size <= 0)
            {
                return false;
            }

            tag = new RichTextTag(RichTextTagKind.Size, length, default, size, 0);
            return true;
        }

        // The character after "quad" is checked so that a longer word such as "quadrant" stays
        // text.
        if (body.StartsWith("quad ") || body.StartsWith("quad/") || body.SequenceEqual("quad"))
        {
            return TryParseQuad(body[4..], length, fontSize, out tag);
        }

        return false;
    }

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out ByteColor color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is 3 or 4)
            {
                // Alpha starts at 255 and keeps that value when the colour has only three digits.
                Span<byte> channels = [255, 255, 255, 255];
                for (var i = 0; i < hex.Length; i++)
                {
                    var digit = HexDigit(hex[i]);
                    if (digit < 0)
                    {
                        return false;
                    }

                    // Multiplying by 17 doubles the digit: 'f' gives 15 * 17 = 255 and '8' gives
                    // 136, the same as "88".
                    channels[i] = (byte)(digit * 17);
                }

                color = new ByteColor(channels[0], channels[1], channels[2], channels[3]);
                return true;
            }

            if (hex.Length is 6 or 8)
            {
                Span<byte> channels = [255, 255, 255, 255];
                for (var i = 0; i < hex.Length / 2; i++)
                {
                    var high = HexDigit(hex[i * 2]);
                    var low = HexDigit(hex[(i * 2) + 1]);
                    if (high < 0 || low < 0)
                    {
                        return false;
                    }

                    // Two digits make one channel: "80" gives 8 * 16 + 0 = 128.
                    channels[i] = (byte)((high * 16) + low);
                }

                color = new ByteColor(channels[0], channels[1], channels[2], channels[3]);
                return true;
            }

            return false;
        }

        return NamedColorLookup.TryGetValue(value, out color);
    }

    /// <summary>
    /// Attributes may come in either order, and the last of a repeated one wins. Unknown ones are
    /// skipped, but a bad size or width rejects the tag. Without attributes the placeholder takes
    /// the current font size and a width factor of 1.
    /// </summary>
    private static bool TryParseQuad(ReadOnlySpan<char> attributes, int length, float fontSize, out RichTextTag tag)
    {
        tag = default;
        var size = fontSize;
        var width = 1f;
        foreach (var range in attributes.Split(' '))
        {
            // Drops the slash of a self-closing tag, so that "size=20/" reads as 20.
            var part = attributes[range].TrimEnd('/');
            if (part.StartsWith("size="))
            {
                // Unlike the size tag, a placeholder may have size zero.
                if (!TryParseNumber(Unquote(part[5..]), fontSize, out size) || size < 0)
                {
                    return false;
                }
            }
            else if (part.StartsWith("width="))
            {
                // The whole is 1 here, so "50%" and "0.5" give the same factor.
                if (!TryParseNumber(Unquote(part[6..]), 1f, out width) || width < 0)
                {
                    return false;
                }
            }
        }

        tag = new RichTextTag(RichTextTagKind.Quad, length, default, size, width);
        return true;
    }

    /// <summary>A decimal number; "N%" is N hundredths of <paramref name="whole"/>.</summary>
    private static bool TryParseNumber(ReadOnlySpan<char> value, float whole, out float number)
    {
        var percent = value.EndsWith("%");
        if (percent)
        {
            value = value[..^1];
        }

        // The invariant culture makes "1.5" read alike on every machine; infinities and NaN are
        // refused because they would spoil the layout's sums.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out number) || !float.IsFinite(number))
        {
            return false;
        }

        if (percent)
        {
            number = number / 100f * whole;
        }

        return true;
    }

    /// <summary>
    /// Strips one pair of equal quotes. A lone or mismatched quote stays in the value, and the
    /// length check keeps a single quote character from being sliced as a pair.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    /// <summary>
    /// Returns -1 for anything but a hex digit, which callers must test before they cast to byte.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
