using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays a string out into glyph quads. Character k of the displayed string owns quad k (vertices
/// 4k to 4k+3: top-left, top-right, bottom-right, bottom-left). The displayed string is the source
/// string without the rich-text tags that the layout applies (b, i, color, size); every other
/// character - spaces, tabs, line breaks, unknown markup - gets a quad, an empty one (zero area
/// on the baseline, as wide as its advance) where nothing is drawn, and every &lt;quad&gt; tag gets
/// exactly one placeholder quad of its own size that draws nothing. Lines cut off by the
/// rectangle's height lose their quads, so the quads are always a prefix of the characters.
/// A text may come as paragraphs, laid out as if joined by line breaks: each paragraph keeps its
/// parsed characters and its line breaks between calls, and a later call that passes the same
/// string object again (a chat box that adds a line at the bottom and drops one at the top) only
/// places them, unless the settings that shape characters, the wrap width or the font atlas
/// changed. The generator keeps its lists between calls; a steady layout allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private const float ItalicSlant = 0.2f;
    private const int MaxPixelSize = 512;

    private readonly List<Slot> slots = [];
    private readonly List<LineSpan> spans = [];
    private readonly List<ByteColor> colorStack = [];
    private readonly List<float> sizeStack = [];
    private readonly string[] single = [""];
    private readonly List<Paragraph> spareParagraphs = [];
    private List<Paragraph> paragraphs = [];
    private List<Paragraph> nextParagraphs = [];

    // The rich-text state while characters are read; it runs on from one paragraph into the next.
    private ByteColor runColor;
    private float runSize;
    private int runBold;
    private int runItalic;

    /// <summary>Four vertices per displayed character, in the layout's local space (y up).</summary>
    public List<UIVertex> verts { get; } = [];

    public List<LaidOutLine> lines { get; } = [];

    /// <summary>For each quad, the index of its character in the source string.</summary>
    public List<int> characterSourceIndex { get; } = [];

    /// <summary>Number of characters of the displayed string (including those cut off).</summary>
    public int characterCount => slots.Count;

    /// <summary>Number of quads laid out (characters on lines that fit).</summary>
    public int characterCountVisible => verts.Count / 4;

    /// <summary>Widest visible line of the last layout.</summary>
    public float width { get; private set; }

    /// <summary>Height of the visible lines of the last layout.</summary>
    public float height { get; private set; }

    /// <summary>The font atlas layout that the texture coordinates of the last layout refer to.</summary>
    public int atlasLayoutVersion { get; private set; }

    public bool Populate(string text, in TextLayoutSettings settings)
    {
        single[0] = text ?? string.Empty;
        return Populate(single, settings);
    }

    /// <summary>
    /// Lays out the paragraphs as one text with a line break between each two: source indices
    /// count through the joined text, the break after a paragraph included. No paragraphs lay out
    /// as the empty text.
    /// </summary>
    public bool Populate(IReadOnlyList<string> texts, in TextLayoutSettings settings)
    {
        ArgumentNullException.ThrowIfNull(texts);
        verts.Clear();
        lines.Clear();
        characterSourceIndex.Clear();
        width = height = 0;
        if (settings.font == null)
        {
            slots.Clear();
            return false;
        }

        if (texts.Count == 0)
        {
            single[0] = string.Empty;
            texts = single;
        }

        var font = FontGlyphs.For(settings.font);
        var scale = settings.scaleFactor > 0 ? settings.scaleFactor : 1f;
        var shape = new ShapeKey(settings.font, settings.color, settings.fontSize, settings.fontStyle, settings.richText, scale);
        MatchParagraphs(texts);

        // Characters: a paragraph is read again unless it was read with these settings from the
        // plain state and leaves it plain, so that it neither needs nor changes what comes before.
        ResetState(settings);
        foreach (var paragraph in paragraphs)
        {
            var plainBefore = StateIsPlain();
            if (!(paragraph.read && paragraph.shape == shape && paragraph.startsPlain && paragraph.endsPlain && plainBefore))
            {
                ReadCharacters(paragraph, settings, font, scale);
                paragraph.shape = shape;
                paragraph.startsPlain = plainBefore;
            }
        }

        font.Flush();
        var version = font.atlas.layoutVersion;
        var maxWidth = settings.horizontalOverflow == HorizontalWrapMode.Wrap ? settings.generationExtents.X : float.PositiveInfinity;
        foreach (var paragraph in paragraphs)
        {
            if (paragraph.atlasVersion != version)
            {
                ReadGlyphs(paragraph, font, scale);
                paragraph.atlasVersion = version;
                paragraph.breakWidth = float.NaN;
            }

            if (!paragraph.breakWidth.Equals(maxWidth))
            {
                BreakLines(paragraph.slots, paragraph.spans, maxWidth);
                paragraph.breakWidth = maxWidth;
            }
        }

        JoinParagraphs();
        Emit(settings, font, scale);
        atlasLayoutVersion = version;
        return true;
    }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float GetPreferredWidth(string text, in TextLayoutSettings settings)
    {
        var copy = settings;
        copy.horizontalOverflow = HorizontalWrapMode.Overflow;
        copy.verticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, copy);
        return width;
    }

    /// <summary>Height of all lines, wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string text, in TextLayoutSettings settings)
    {
        var copy = settings;
        copy.verticalOverflow = VerticalWrapMode.Overflow;
        Populate(text, copy);
        return height;
    }

    /// <summary>
    /// Pairs the new paragraphs with the kept ones by string identity, in order (kept ones that
    /// are passed no more become spares), and gives every new text a spare paragraph to read into.
    /// </summary>
    private void MatchParagraphs(IReadOnlyList<string> texts)
    {
        nextParagraphs.Clear();
        var kept = 0;
        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i] ?? string.Empty;
            var found = -1;
            for (var k = kept; k < paragraphs.Count; k++)
            {
                if (ReferenceEquals(paragraphs[k].text, text))
                {
                    found = k;
                    break;
                }
            }

            if (found >= 0)
            {
                for (var k = kept; k < found; k++)
                {
                    Release(paragraphs[k]);
                }

                nextParagraphs.Add(paragraphs[found]);
                kept = found + 1;
                continue;
            }

            Paragraph paragraph;
            if (spareParagraphs.Count > 0)
            {
                paragraph = spareParagraphs[^1];
                spareParagraphs.RemoveAt(spareParagraphs.Count - 1);
            }
            else
            {
                paragraph = new Paragraph();
            }

            paragraph.text = text;
            nextParagraphs.Add(paragraph);
        }

        for (var k = kept; k < paragraphs.Count; k++)
        {
            Release(paragraphs[k]);
        }

        (paragraphs, nextParagraphs) = (nextParagraphs, paragraphs);
        nextParagraphs.Clear();
    }

    private void Release(Paragraph paragraph)
    {
        paragraph.text = string.Empty;
        paragraph.read = false;
        spareParagraphs.Add(paragraph);
    }

    private void ResetState(in TextLayoutSettings settings)
    {
        colorStack.Clear();
        sizeStack.Clear();
        runColor = settings.color;
        runSize = settings.fontSize;
        runBold = runItalic = 0;
    }

    /// <summary>No tag is open: the state is the settings' own.</summary>
    private bool StateIsPlain() => colorStack.Count == 0 && sizeStack.Count == 0 && runBold == 0 && runItalic == 0;

    private FontStyle RunStyle(in TextLayoutSettings settings) =>
        settings.fontStyle | (runBold > 0 ? FontStyle.Bold : 0) | (runItalic > 0 ? FontStyle.Italic : 0);

    /// <summary>The paragraph's characters and tags from the running state, its glyphs queued for rasterising.</summary>
    private void ReadCharacters(Paragraph paragraph, in TextLayoutSettings settings, FontGlyphs font, float scale)
    {
        var text = paragraph.text;
        var read = paragraph.slots;
        read.Clear();
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (settings.richText && c == '<' && RichText.TryParseTag(text, i, runSize, out var tag) && Apply(tag))
            {
                if (tag.kind == RichTextTagKind.Quad)
                {
                    read.Add(new Slot
                    {
                        Kind = SlotKind.Quad,
                        Source = i,
                        Size = tag.size,
                        Advance = tag.size * tag.width,
                        Color = runColor,
                    });
                }

                i += tag.length - 1;
                continue;
            }

            var style = RunStyle(settings);
            var slot = new Slot { Source = i, Size = runSize, Style = style, Color = runColor, Kind = SlotKind.Empty };
            if (c == '\n')
            {
                slot.Kind = SlotKind.LineBreak;
            }
            else if (char.IsLowSurrogate(c) || (c < ' ' && c != '\t'))
            {
                // The glyph of a surrogate pair rides on its first half.
            }
            else
            {
                int codepoint = c == '\t' ? ' ' : c;
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    codepoint = char.ConvertToUtf32(c, text[i + 1]);
                }

                slot.Codepoint = codepoint;
                slot.Kind = SlotKind.Glyph;
                font.Queue(codepoint, PixelSize(runSize, scale), style);
            }

            read.Add(slot);
        }

        // The line break that follows the paragraph, when another does, is in the state it leaves.
        paragraph.end = new Slot { Kind = SlotKind.LineBreak, Source = text.Length, Size = runSize, Style = RunStyle(settings), Color = runColor };
        paragraph.endsPlain = StateIsPlain();
        paragraph.read = true;
        paragraph.atlasVersion = -1;
    }

    /// <summary>Each glyph's metrics and advance from the atlas as it is now; a glyph the fonts lack draws nothing.</summary>
    private static void ReadGlyphs(Paragraph paragraph, FontGlyphs font, float scale)
    {
        var text = paragraph.text;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(paragraph.slots);
        for (var k = 0; k < span.Length; k++)
        {
            ref var slot = ref span[k];
            if (slot.Kind != SlotKind.Glyph)
            {
                continue;
            }

            var pixelSize = PixelSize(slot.Size, scale);
            if (font.GetGlyphMetrics(slot.Codepoint, out var glyph, pixelSize, slot.Style))
            {
                slot.Glyph = glyph;
                slot.Advance = glyph.advance / scale * (text[slot.Source] == '\t' ? 4 : 1);
            }
            else
            {
                slot.Kind = SlotKind.Empty;
            }
        }
    }

    /// <summary>The paragraphs' characters and lines one after the other, a line break between each two.</summary>
    private void JoinParagraphs()
    {
        slots.Clear();
        spans.Clear();
        var source = 0;
        for (var p = 0; p < paragraphs.Count; p++)
        {
            var paragraph = paragraphs[p];
            var first = slots.Count;
            foreach (var slot in paragraph.slots)
            {
                slots.Add(slot with { Source = slot.Source + source });
            }

            foreach (var span in paragraph.spans)
            {
                spans.Add(new LineSpan(span.Start + first, span.End + first));
            }

            if (p < paragraphs.Count - 1)
            {
                // The break ends the paragraph's last line, as a '\n' in the text would.
                slots.Add(paragraph.end with { Source = paragraph.end.Source + source });
                spans[^1] = spans[^1] with { End = spans[^1].End + 1 };
            }

            source += paragraph.text.Length + 1;
        }
    }

    private bool Apply(in RichTextTag tag)
    {
        switch (tag.kind)
        {
            case RichTextTagKind.Bold:
                runBold++;
                return true;
            case RichTextTagKind.BoldEnd when runBold > 0:
                runBold--;
                return true;
            case RichTextTagKind.Italic:
                runItalic++;
                return true;
            case RichTextTagKind.ItalicEnd when runItalic > 0:
                runItalic--;
                return true;
            case RichTextTagKind.Color:
                Push(colorStack, ref runColor, tag.color);
                return true;
            case RichTextTagKind.ColorEnd when colorStack.Count > 0:
                Pop(colorStack, ref runColor);
                return true;
            case RichTextTagKind.Size:
                Push(sizeStack, ref runSize, tag.size);
                return true;
            case RichTextTagKind.SizeEnd when sizeStack.Count > 0:
                Pop(sizeStack, ref runSize);
                return true;
            case RichTextTagKind.Quad:
                return true;
            default:
                // A closing tag with nothing open is shown as text.
                return false;
        }
    }
    /// <summary>An opening tag: the value in force is kept for its closing tag, the tag's value takes over.</summary>
    private static void Push<T>(List<T> stack, ref T current, T value)
    {
        stack.Add(current);
        current = value;
    }

    /// <summary>A closing tag: the value in force before the matching opening tag comes back.</summary>
    private static void Pop<T>(List<T> stack, ref T current)
    {
        current = stack[^1];
        stack.RemoveAt(stack.Count - 1);
    }

    /// <summary>Splits characters into lines at line breaks and, past the width, at the last space or ideograph.</summary>
    private static void BreakLines(List<Slot> characters, List<LineSpan> into, float maxWidth)
    {
        into.Clear();
        var count = characters.Count;
        var start = 0;
        var pen = 0f;
        var breakAt = -1;
        for (var i = 0; i < count; i++)
        {
            var slot = characters[i];
            if (slot.Kind == SlotKind.LineBreak)
            {
                into.Add(new LineSpan(start, i + 1));
                start = i + 1;
                pen = 0;
                breakAt = -1;
                continue;
            }

            var whitespace = IsWhitespace(slot);
            if (!whitespace && i > start && pen + slot.Advance > maxWidth + 0.001f)
            {
                var next = breakAt > start && breakAt <= i ? breakAt : i;
                if (IsIdeograph(slot) || next == i)
                {
                    next = i;
                }

                into.Add(new LineSpan(start, next));
                start = next;
                pen = 0;
                for (var k = next; k < i; k++)
                {
                    pen += characters[k].Advance;
                }

                breakAt = -1;
            }

            if (IsIdeograph(slot) && i > start)
            {
                breakAt = i;
            }

            pen += slot.Advance;
            if (whitespace || IsIdeograph(slot))
            {
                breakAt = i + 1;
            }
        }

        into.Add(new LineSpan(start, count));
    }

    private void Emit(in TextLayoutSettings settings, FontGlyphs font, float scale)
    {
        var extents = settings.generationExtents;
        var rectMin = -settings.pivot * extents;
        var rectMax = rectMin + extents;
        var spacing = settings.lineSpacing;

        // Line metrics, and how many lines fit.
        var visibleLines = 0;
        var total = 0f;
        for (var l = 0; l < spans.Count; l++)
        {
            var span = spans[l];
            float ascent = 0, lineHeight = 0, lineWidth = 0, pen = 0;
            for (var i = span.Start; i < span.End; i++)
            {
                var slot = slots[i];
                var a = slot.Kind == SlotKind.Quad ? slot.Size : font.Ascent(slot.Size);
                var h = slot.Kind == SlotKind.Quad ? slot.Size : font.LineHeight(slot.Size);
                ascent = MathF.Max(ascent, a);
                lineHeight = MathF.Max(lineHeight, h);
                pen += slot.Advance;
                if (!IsWhitespace(slot) && slot.Kind != SlotKind.LineBreak)
                {
                    lineWidth = pen;
                }
            }

            if (span.Start == span.End)
            {
                float size = settings.fontSize;
                ascent = font.Ascent(size);
                lineHeight = font.LineHeight(size);
            }

            var advance = l == 0 ? lineHeight : lineHeight * spacing;
            if (settings.verticalOverflow == VerticalWrapMode.Truncate && total + advance > extents.Y + 0.001f)
            {
                break;
            }

            var top = -total - (l == 0 ? 0 : lineHeight * (spacing - 1));
            spans[l] = span with { Ascent = ascent, Height = lineHeight, Width = lineWidth, Top = top };
            total += advance;
            visibleLines++;
        }

        height = total;
        var anchor = (int)settings.textAnchor;
        var column = anchor % 3;
        var row = anchor / 3;
        var blockTop = row switch
        {
            0 => rectMax.Y,
            1 => (rectMin.Y + rectMax.Y + total) * 0.5f,
            _ => rectMin.Y + total,
        };

        for (var l = 0; l < visibleLines; l++)
        {
            var span = spans[l];
            var lineWidth = span.Width;
            width = MathF.Max(width, lineWidth);
            var x = column switch
            {
                0 => rectMin.X,
                1 => (rectMin.X + rectMax.X - lineWidth) * 0.5f,
                _ => rectMax.X - lineWidth,
            };
            x = Snap(x, scale);
            var top = blockTop + span.Top;
            var baseline = Snap(top - span.Ascent, scale);
            lines.Add(new LaidOutLine(span.Start, span.End, span.Height, top, lineWidth));
            for (var i = span.Start; i < span.End; i++)
            {
                var slot = slots[i];
                EmitQuad(slot, x, baseline, scale, font.atlas);
                characterSourceIndex.Add(slot.Source);
                x += slot.Advance;
            }
        }
    }

    private void EmitQuad(in Slot slot, float pen, float baseline, float scale, FontAtlas atlas)
    {
        if (slot.Kind == SlotKind.Quad)
        {
            var clear = slot.Color with { a = 0 };
            AddQuad(pen, baseline + slot.Size, pen + slot.Advance, baseline, clear, Vector2.Zero, Vector2.Zero, 0, baseline);
            return;
        }

        var glyph = slot.Glyph;
        if (slot.Kind != SlotKind.Glyph || glyph.glyphWidth == 0)
        {
            AddQuad(pen, baseline, pen + slot.Advance, baseline, slot.Color, Vector2.Zero, Vector2.Zero, 0, baseline);
            return;
        }

        var left = pen + (glyph.minX / scale);
        var top = baseline + (glyph.maxY / scale);
        var right = left + (glyph.glyphWidth / scale);
        var bottom = top - (glyph.glyphHeight / scale);
        // Texture rows count from the bottom: the glyph's top row is its highest.
        var uvTopLeft = new Vector2(
            (float)glyph.atlasX / atlas.width,
            (float)(glyph.atlasY + glyph.glyphHeight) / atlas.height);
        var uvBottomRight = new Vector2(
            (float)(glyph.atlasX + glyph.glyphWidth) / atlas.width,
            (float)glyph.atlasY / atlas.height);
        var slant = (slot.Style & FontStyle.Italic) != 0 ? ItalicSlant : 0f;
        AddQuad(left, top, right, bottom, slot.Color, uvTopLeft, uvBottomRight, slant, baseline);
    }

    private void AddQuad(float left, float top, float right, float bottom, ByteColor color, Vector2 uvTopLeft, Vector2 uvBottomRight, float slant, float baseline)
    {
        var topShift = slant * (top - baseline);
        var bottomShift = slant * (bottom - baseline);
        verts.Add(new UIVertex(new Vector3(left + topShift, top, 0), color, uvTopLeft));
        verts.Add(new UIVertex(new Vector3(right + topShift, top, 0), color, new Vector2(uvBottomRight.X, uvTopLeft.Y)));
        verts.Add(new UIVertex(new Vector3(right + bottomShift, bottom, 0), color, uvBottomRight));
        verts.Add(new UIVertex(new Vector3(left + bottomShift, bottom, 0), color, new Vector2(uvTopLeft.X, uvBottomRight.Y)));
    }

    private static float Snap(float value, float scale) => MathF.Round(value * scale) / scale;

    private static int PixelSize(float size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 1, MaxPixelSize);

    private static bool IsWhitespace(in Slot slot) =>
        slot.Kind == SlotKind.Empty || (slot.Kind == SlotKind.Glyph && (slot.Codepoint == ' ' || slot.Codepoint == 0x3000));

    /// <summary>CJK characters: a line may break before or after any of them.</summary>
    private static bool IsIdeograph(in Slot slot) =>
        slot.Kind == SlotKind.Glyph && slot.Codepoint is (>= 0x2E80 and < 0xA000) or (>= 0xAC00 and < 0xD7B0)
            or (>= 0xF900 and < 0xFB00) or (>= 0xFF00 and < 0xFFF0) or (>= 0x20000 and < 0x30000);

    private enum SlotKind : byte
    {
        Glyph,
        Empty,
        LineBreak,
        Quad,
    }

    private struct Slot
    {
        public SlotKind Kind;
        public int Source;
        public int Codepoint;
        public float Size;
        public FontStyle Style;
        public ByteColor Color;
        public float Advance;
        public GlyphMetrics Glyph;
    }

    /// <summary>The settings that decide which characters a text has and how they look (the font by identity).</summary>
    private readonly record struct ShapeKey(Font Font, ByteColor Color, int FontSize, FontStyle FontStyle, bool RichText, float Scale);

    /// <summary>One paragraph as last laid out: its characters, with their glyphs, and its lines.</summary>
    private sealed class Paragraph
    {
        public readonly List<Slot> slots = [];
        public readonly List<LineSpan> spans = [];
        public string text = string.Empty;

        /// <summary>Whether <see cref="slots"/> hold this text's characters, read with <see cref="shape"/>.</summary>
        public bool read;
        public ShapeKey shape;

        /// <summary>Read with no tag open before it, and none left open at its end.</summary>
        public bool startsPlain;
        public bool endsPlain;

        /// <summary>The line break after it, in the state its end leaves.</summary>
        public Slot end;

        /// <summary>The atlas layout its glyphs were read in; the width its lines were broken at (NaN: not yet).</summary>
        public int atlasVersion = -1;
        public float breakWidth = float.NaN;
    }

    private readonly record struct LineSpan(int Start, int End)
    {
        public float Ascent { get; init; }

        public float Height { get; init; }

        public float Width { get; init; }

        public float Top { get; init; }
    }
}
