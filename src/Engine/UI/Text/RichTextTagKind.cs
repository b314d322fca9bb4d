namespace Engine.UI;

public enum RichTextTagKind
{
    Bold,
    BoldEnd,
    Italic,
    ItalicEnd,
    Color,
    ColorEnd,
    Size,
    SizeEnd,

    /// <summary>An inline placeholder: laid out as one quad of its own size that draws nothing.</summary>
    Quad,
}
