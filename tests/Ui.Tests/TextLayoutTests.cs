/*
 * Lays out short texts with real glyphs and checks the resulting quads, lines and source indices.
 * Settings builds the input, and Layout runs a fresh TextLayout whose verts hold four corners per
 * quad: top left, top right, bottom right, bottom left. Quad k therefore starts at verts[4 * k],
 * which Left and IsEmpty rely on. The best-fit test instead goes through a Text on a canvas and
 * must run a frame with Step before it reads the size. The paragraph test reuses one TextLayout
 * across calls, because reuse is what it checks.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ui.Tests;

public class TextLayoutTests : UiTest
{
    /// <summary>
    /// The centre pivot puts the origin in the middle of the rectangle with y upwards, so the
    /// default 400 × 200 spans x from -200 to 200 and y from -100 to 100. The expected positions in
    /// the tests rest on this.
    /// </summary>
    private static TextLayoutSettings Settings(
        float width = 400,
        float height = 200,
        TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap,
        VerticalWrapMode vertical = VerticalWrapMode.Overflow) => new()
        {
            font = TestFonts.Latin,
            fontSize = 20,
            generationExtents = new Vector2(width, height),
            pivot = new Vector2(0.5f, 0.5f),
            textAnchor = anchor,
            horizontalOverflow = wrap,
            verticalOverflow = vertical,
        };

    private static TextLayout Layout(string text, TextLayoutSettings settings)
    {
        var generator = new TextLayout();
        Assert.True(generator.Populate(text, settings));
        return generator;
    }

    private static float Left(TextLayout g, int k) => g.verts[4 * k].position.X;

    /// <summary>
    /// Compares the y of the top left and bottom left corners. Width is not looked at, so a space
    /// counts as empty even though it moves the pen.
    /// </summary>
    private static bool IsEmpty(TextLayout g, int k)
    {
        var v = g.verts;
        return v[4 * k].position.Y == v[(4 * k) + 3].position.Y;
    }

    /// <summary>
    /// Spaces, line breaks and the quad tag take one quad each, while recognised style tags take
    /// none. Markup that does not parse stays as literal text: the colour tag with the value
    /// nonsense is 16 characters, and the letter after it makes 17.
    /// </summary>
    [Theory]
    [InlineData("abc", 3)]
    [InlineData("a b\nc", 5)]
    [InlineData("\n\n", 2)]
    [InlineData("", 0)]
    [InlineData("<b>x</b><i>y</i>", 2)]
    [InlineData("<color=#ff0000>ab</color>c", 3)]
    [InlineData("<size=30>a</size>", 1)]
    [InlineData("<foo>", 5)]
    [InlineData("</b>", 4)]
    [InlineData("<color=nonsense>a", 17)]
    [InlineData("a<quad name=face01 size=24 width=1.5 `>b", 3)]
    public void OneQuadPerDisplayedCharacter(string text, int quads)
    {
        var g = Layout(text, Settings());
        Assert.Equal(quads * 4, g.verts.Count);
        Assert.Equal(quads, g.characterSourceIndex.Count);
    }

    [Fact]
    public void WhiteSpaceAndLineBreaksGetEmptyQuadsAtThePen()
    {
        var g = Layout("a b\nc", Settings());
        Assert.False(IsEmpty(g, 0));
        Assert.True(IsEmpty(g, 1));
        Assert.True(IsEmpty(g, 3));
        Assert.False(IsEmpty(g, 4));
        Assert.True(Left(g, 2) > Left(g, 1));
        Assert.Equal(2, g.lines.Count);
        // The line break at index 3 still belongs to the first line, so the second starts at 4 and
        // its first vertex is 4 * 4 = 16.
        Assert.Equal(4, g.lines[1].startCharIdx);
        Assert.True(g.verts[16].position.Y < g.verts[0].position.Y, "the second line lies lower");
        Assert.Equal([0, 1, 2, 3, 4], g.characterSourceIndex);
    }

    [Fact]
    public void RichTextColoursTheirCharactersAndMapsQuadsToTheSource()
    {
        var g = Layout("<color=#FF000080>ab</color>c", Settings());
        Assert.Equal(new ByteColor(255, 0, 0, 128), g.verts[0].color);
        Assert.Equal(new ByteColor(255, 0, 0, 128), g.verts[7].color);
        Assert.Equal(new ByteColor(255, 255, 255, 255), g.verts[8].color);
        // Indices count the raw text, tags included. The opening tag fills 0 to 16, so a and b sit
        // at 17 and 18; the closing tag fills 19 to 26, and c follows at 27.
        Assert.Equal([17, 18, 27], g.characterSourceIndex);
    }

    [Fact]
    public void QuadTagSitsOnTheBaselineWithItsSizeAndDrawsNothing()
    {
        var g = Layout("a<quad name=face01 size=24 width=1.5 `>b", Settings());
        var v = g.verts;
        // The width is the size times the width factor, 24 * 1.5 = 36, and the height is the size
        // itself. Alpha 0 hides the quad while b still starts after it.
        Assert.Equal(36f, v[5].position.X - v[4].position.X, 3);
        Assert.Equal(24f, v[4].position.Y - v[7].position.Y, 3);
        Assert.All(v.Skip(4).Take(4), x => Assert.Equal(0, x.color.a));
        Assert.InRange(v[8].position.X - v[5].position.X, 0f, 3f);
    }

    [Fact]
    public void WrapsAtTheLastSpaceThatFits()
    {
        var probe = new TextLayout();
        var twoWords = probe.GetPreferredWidth("aaaa bbbb", Settings());
        // Measured room for two words plus 2 units avoids fixed glyph widths. The third word must
        // wrap: the space at index 9 stays on the first line, and index 10 opens the second.
        var g = Layout("aaaa bbbb cc", Settings(width: twoWords + 2, anchor: TextAnchor.UpperLeft));
        Assert.Equal(2, g.lines.Count);
        Assert.Equal(10, g.lines[1].startCharIdx);
        Assert.InRange(Left(g, 10) - Left(g, 0), -2f, 2f);
        Assert.Equal(12 * 4, g.verts.Count);
    }

    [Fact]
    public void LongWordsBreakBetweenCharactersAndCjkBreaksAnywhere()
    {
        var g = Layout("abcdefghij", Settings(width: 40));
        Assert.True(g.lines.Count > 2);
        Assert.All(g.lines, l => Assert.True(l.width <= 40.01f));

        var cjk = Layout("中文字体测试中文字体测试", Settings(width: 50));
        Assert.True(cjk.lines.Count >= 4);
        Assert.False(IsEmpty(cjk, 0), "CJK glyphs come from the fallback face");
        Assert.True(cjk.verts[1].position.X - cjk.verts[0].position.X > 10);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperRight)]
    public void AlignsLinesToTheRectangleEdges(TextAnchor anchor)
    {
        // The rectangle's edges lie at x = -200 and 200, and 3 units of slack allow for the blank
        // margin beside a glyph. Both anchors are upper ones, so the top check near y = 100 holds
        // for either.
        var g = Layout("ab", Settings(anchor: anchor));
        var xs = g.verts.Select(v => v.position.X).ToArray();
        if (anchor == TextAnchor.UpperLeft)
        {
            Assert.InRange(xs.Min(), -200f, -197f);
        }
        else
        {
            Assert.InRange(xs.Max(), 197f, 200f);
        }

        Assert.InRange(g.verts.Max(v => v.position.Y), 90f, 100f);
    }

    [Fact]
    public void CentredTextIsCentredVerticallyAndHorizontally()
    {
        var g = Layout("abc", Settings(anchor: TextAnchor.MiddleCenter));
        var line = g.lines[0];
        // With the origin at the centre, a centred line has its top half its height above zero.
        // Precision 0 rounds to whole units before comparing.
        Assert.Equal(0f, line.topY - (line.height / 2), 0);
        var xs = g.verts.Select(v => v.position.X).ToArray();
        Assert.InRange((xs.Min() + xs.Max()) / 2, -2f, 2f);
    }

    [Fact]
    public void TruncationDropsTheQuadsOfLinesThatDoNotFit()
    {
        var lineHeight = new TextLayout().GetPreferredHeight("a", Settings());
        // Two lines fit with one unit to spare, and a third does not. The quads left are a, break,
        // b and break, while characterCount still covers the whole text.
        var g = Layout("a\nb\nc", Settings(height: (lineHeight * 2) + 1, vertical: VerticalWrapMode.Truncate));
        Assert.Equal(2, g.lines.Count);
        Assert.Equal(4 * 4, g.verts.Count);
        Assert.Equal(5, g.characterCount);
    }

    [Fact]
    public void VertexStreamHasSixCornersPerCharacterInQuadOrder()
    {
        var g = Layout("ab", Settings());
        var vh = new UIMeshBuilder();
        for (var k = 0; k < 2; k++)
        {
            vh.AddQuadVertices(g.verts[4 * k], g.verts[(4 * k) + 1], g.verts[(4 * k) + 2], g.verts[(4 * k) + 3]);
        }

        var stream = new List<UIVertex>();
        vh.ListVertices(stream);
        Assert.Equal(12, stream.Count);
        // Two triangles that share corners 0 and 2. Stream vertex 10, for example, belongs to quad
        // 10 / 6 = 1 and corner corners[4] = 3, which is verts[7].
        int[] corners = [0, 1, 2, 2, 3, 0];
        for (var i = 0; i < 12; i++)
        {
            Assert.Equal(g.verts[(4 * (i / 6)) + corners[i % 6]].position, stream[i].position);
        }
    }

    [Fact]
    public void GlyphTextureCoordinatesPointAtInkInTheAtlas()
    {
        var g = Layout("W", Settings());
        var atlas = FontGlyphs.For(TestFonts.Latin).atlas;
        var v = g.verts;
        var texture = atlas.texture;
        var ink = 0;
        // Since v grows upwards, the lower row comes from corner 2 and the upper row from corner
        // 0. Swapped, the loop would not run and ink would stay 0.
        var x0 = (int)(v[0].uv0.X * texture.width);
        var x1 = (int)(v[2].uv0.X * texture.width);
        var y0 = (int)(v[2].uv0.Y * texture.height);
        var y1 = (int)(v[0].uv0.Y * texture.height);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                ink += texture.GetPixel(x, y).a > 0.5f ? 1 : 0;
            }
        }

        Assert.True(ink > 20, $"ink pixels {ink}");
        Assert.True(v[0].uv0.Y > v[3].uv0.Y, "v grows upwards");
    }

    [Fact]
    public void BoldWidensAndItalicLeansTheGlyphs()
    {
        static float Advance(string text) => new TextLayout().GetPreferredWidth(text, Settings());
        Assert.True(Advance("<b>H</b>") > Advance("H"));
        // Slanting moves the outline but not the pen, so the advances must match exactly.
        Assert.Equal(Advance("H"), Advance("<i>H</i>"));

        var plain = Layout("H", Settings());
        var italic = Layout("<i>H</i>", Settings());

        // Italic: the top edge sits further right than the bottom edge; upright glyphs do not lean.
        Assert.Equal(plain.verts[0].position.X, plain.verts[3].position.X);
        Assert.True(italic.verts[0].position.X > italic.verts[3].position.X + 2);
    }

    [Fact]
    public void SizeTagsGrowTheirCharactersAndTheLine()
    {
        var g = Layout("a<size=40>b</size>c", Settings());
        float Height(int k) => g.verts[4 * k].position.Y - g.verts[(4 * k) + 3].position.Y;
        Assert.True(Height(1) > Height(0) * 1.5f);
        // These are the bottom left corners of a and b, which stand on one baseline despite their
        // different sizes.
        Assert.InRange(g.verts[3].position.Y, g.verts[7].position.Y - 2, g.verts[7].position.Y + 2);
        Assert.True(g.lines[0].height > new TextLayout().GetPreferredHeight("a", Settings()) * 1.5f);
    }

    [Theory]
    [InlineData("Hi", 40)]
    [InlineData("A much longer label 很长的标签", 13)]
    public void BestFitPicksTheLargestSizeThatFits(string content, int expectedAtMost)
    {
        var (canvasGo, _) = CreateCanvas();
        var text = CreateGraphic<Text>(canvasGo, "Label", new Vector2(120, 30));
        text.font = TestFonts.Latin;
        text.text = content;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.bestFit = true;
        text.bestFitMinSize = 8;
        text.bestFitMaxSize = 40;
        Step();

        var used = text.fontSizeUsed;
        Assert.InRange(used, 8, expectedAtMost);
        var g = text.cachedTextLayout;
        Assert.True(g.width <= 120.01f && g.height <= 30.01f, $"size {used}: {g.width} x {g.height}");
        // Shows that the chosen size is the largest: one step up must leave the 120 × 30 box. At
        // 40 the configured maximum is the limit, so a larger size proves nothing.
        if (used < 40)
        {
            var bigger = new TextLayout();
            var settings = text.GetLayoutSettings(new Vector2(120, 30));
            settings.fontSize = used + 1;
            settings.verticalOverflow = VerticalWrapMode.Overflow;
            bigger.Populate(content, settings);
            Assert.True(bigger.width > 120.01f || bigger.height > 30.01f);
        }
    }

    public static TheoryData<string[][], float> ParagraphSteps => new()
    {
        // A chat box: lines added at the bottom, the oldest dropped at the top, lines that wrap.
        { [["one <color=#ff0000>red</color> word", "two <b>bold</b>"], ["two <b>bold</b>", "three, a line long enough to wrap across the box", "four <quad name=x size=24 width=1 `> end"]], 200 },
        // A tag left open runs on into the paragraphs after it; when it is dropped they read plain again.
        { [["open <size=30>big", "still big</size> then small", "plain"], ["still big</size> then small", "plain", "last"]], 400 },
        { [["a", "b"], [], ["", "c", ""], ["c"]], 400 },
    };

    /// <summary>
    /// Whatever the reused layout held before, it must equal a fresh layout of the paragraphs
    /// joined by line breaks. The step without paragraphs must match an empty text.
    /// </summary>
    [Theory]
    [MemberData(nameof(ParagraphSteps))]
    public void ParagraphsLayOutAsTheirJoinedTextWhateverWasKept(string[][] steps, float width)
    {
        var kept = new TextLayout();
        // The second pass changes width, height, anchor and truncation on the same object, so
        // results kept under the first settings must not show through.
        foreach (var settings in new[] { Settings(width: width), Settings(width: width / 2, anchor: TextAnchor.LowerRight, height: 60, vertical: VerticalWrapMode.Truncate) })
        {
            foreach (var texts in steps)
            {
                // The same line in a later step is the same string object, as a chat box passes it.
                var step = texts.Select(string.Intern).ToArray();
                Assert.True(kept.Populate(step, settings));
                var joined = Layout(string.Join("\n", step), settings);
                Assert.Equal(joined.verts, kept.verts);
                Assert.Equal(joined.characterSourceIndex, kept.characterSourceIndex);
                Assert.Equal(joined.lines, kept.lines);
                Assert.Equal((joined.characterCount, joined.width, joined.height), (kept.characterCount, kept.width, kept.height));
            }
        }
    }
}
