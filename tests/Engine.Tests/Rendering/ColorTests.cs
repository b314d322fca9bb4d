namespace Engine.Tests.Rendering;

public sealed class ColorTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(-0.5f, 0)]
    [InlineData(3f, 255)]
    [InlineData(0.2f, 51)]
    [InlineData(0.5f, 128)] // 127.5: the half goes to the even neighbour
    [InlineData(0.498039216f, 127)] // 127.0 - a hair
    [InlineData(float.NaN, 0)] // a broken value draws as nothing rather than as anything
    public void ChannelsConvertToBytesClampedAndRoundedHalfToEven(float channel, int expected)
    {
        Assert.Equal(expected, Color.ToByte(channel));
    }

    [Fact]
    public void ConvertsToAndFromBytes()
    {
        ByteColor bytes = new Color(1f, 0f, 0.5f, 0.2f);
        Assert.Equal(new ByteColor(255, 0, 128, 51), bytes);
        Color back = bytes;
        Assert.Equal(new Color(1f, 0f, 128 / 255f, 0.2f), back);
    }
}
