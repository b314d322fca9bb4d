/*
 * Checks which characters a Font reports and how Resolve walks the fallback chain, using the
 * system's Latin and CJK fonts. Broken, foreign or missing files must behave as fonts without
 * characters.
 */
namespace Engine.Tests.Rendering;

public sealed class FontTests
{
    [Fact]
    public void CharactersComeFromTheFirstFontOfTheChainThatHasThem()
    {
        var cjk = Font.FromFile(Font.SystemCjkPath);
        var latin = Font.FromFile(Font.SystemLatinPath);
        latin.fallback = cjk;

        Assert.True(latin.HasCharacter('A'));
        Assert.False(latin.HasCharacter('启'));
        Assert.True(cjk.HasCharacter('启'));
        Assert.False(cjk.HasCharacter('A'));

        Assert.Same(latin, latin.Resolve('A'));
        Assert.Same(cjk, latin.Resolve('启'));
        // No font in the chain has this code point, so the font that was asked is returned instead
        // of null.
        Assert.Same(latin, latin.Resolve(0x1F600 + 0x10000));
    }

    [Fact]
    public void ALoopingFallbackChainEnds()
    {
        var a = Font.FromFile(Font.SystemLatinPath);
        var b = Font.FromFile(Font.SystemLatinPath);
        a.fallback = b;
        b.fallback = a;
        Assert.Same(a, a.Resolve('启'));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    [InlineData(5000)]
    public void ATruncatedOrForeignFileHasNoCharacters(int length)
    {
        // A length of 11 stops one byte short of the 12-byte header that opens a TrueType or
        // OpenType file.
        var bytes = File.ReadAllBytes(Font.SystemLatinPath)[..length];
        Assert.False(Font.FromBytes("broken", bytes).HasCharacter('A'));
        Assert.False(Font.FromBytes("text", "not a font at all"u8.ToArray()).HasCharacter('n'));
    }

    [Fact]
    public void AMissingFileHasNoCharactersAndFailsToLoadClearly()
    {
        var font = Font.FromFile("/nonexistent/font.ttf");
        Assert.False(font.HasCharacter('A'));
        // Creating the font and asking for characters tolerate the missing file; only fetching its
        // data throws.
        Assert.Throws<FileNotFoundException>(font.GetData);
    }
}
