/*
 * Checks colour parsing from hex codes and names, and the hex text written back.
 */
using Engine;
using Engine.UI;

namespace Ui.Tests;

public class ColorCodesTests
{
    /// <summary>
    /// Short forms double each digit: the final 8 in "#0F08" becomes 0x88, which is 136.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#ff000080", 255, 0, 0, 128)]
    [InlineData("#26C55E", 38, 197, 94, 255)]
    [InlineData("#0F0", 0, 255, 0, 255)]
    [InlineData("#0F08", 0, 255, 0, 136)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Orange", 255, 165, 0, 255)]
    public void ParsesHtmlColours(string html, byte r, byte g, byte b, byte a)
    {
        Assert.True(ColorCodes.TryParseHex(html, out var color));
        Assert.Equal(new ByteColor(r, g, b, a), (ByteColor)color);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("FF0000")]
    [InlineData("notacolour")]
    [InlineData(null)]
    public void RefusesWhatIsNotAColour(string? html)
    {
        Assert.False(ColorCodes.TryParseHex(html, out var color));
        // A refused text must also leave the result at its default, not half parsed.
        Assert.Equal(default, color);
    }

    [Fact]
    public void WritesHexadecimalWithChannelsRoundedToEven()
    {
        Assert.Equal("FF8000", ColorCodes.ToHexRGB(new Color(1f, 128f / 255f, 0f)));
        // 0.5 * 255 is 127.5, which rounds to the even 128, written 80; truncating would give 7F.
        Assert.Equal("00000080", ColorCodes.ToHexRGBA(new Color(0, 0, 0, 0.5f)));
    }
}
