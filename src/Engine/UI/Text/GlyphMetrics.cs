namespace Engine.UI;

/// <summary>
/// One rasterised glyph at one pixel size: its advance, its box relative to the pen on the
/// baseline (y up) and where its pixels lie in the font's atlas.
/// </summary>
public readonly record struct GlyphMetrics(
    int index,
    int size,
    FontStyle style,
    int advance,
    int minX,
    int maxY,
    int glyphWidth,
    int glyphHeight,
    int atlasX,
    int atlasY)
{
    public int maxX => minX + glyphWidth;

    public int minY => maxY - glyphHeight;
}
