using System.Numerics;

namespace Engine.UI;

/// <summary>Everything the layout needs besides the string.</summary>
public struct TextLayoutSettings
{
    public Font? font;
    public ByteColor color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;

    /// <summary>Canvas pixels per local unit: glyphs are rasterised at fontSize × scaleFactor.</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;

    /// <summary>The rectangle's size; the layout's origin is the rectangle's pivot.</summary>
    public Vector2 generationExtents;
    public Vector2 pivot;

    public TextLayoutSettings()
    {
        color = new ByteColor(255, 255, 255, 255);
        fontSize = 14;
        lineSpacing = 1f;
        richText = true;
        scaleFactor = 1f;
    }
}
