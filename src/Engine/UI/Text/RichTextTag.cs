namespace Engine.UI;

/// <summary>
/// One rich-text tag found in a string: its kind, how many characters it spans and its value
/// (colour, size, or the placeholder's size and width factor).
/// </summary>
public readonly record struct RichTextTag(RichTextTagKind kind, int length, ByteColor color, float size, float width);
