/*
 * Exercises a chat text widget that turns link and image tags into laid-out text, click boxes,
 * underline quads and pooled child images. The constructor registers the Lua bindings and builds
 * one widget on a canvas; tests set its markup, call Step so that layout produces boxes and mesh,
 * then inspect those or click on them. Link positions are vertex indices into the layout, four per
 * character. Click tests install Lua callbacks that append to a global table, which is read back
 * as strings. The image pattern is static state, so a test that changes it must put it back.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Lua;
using Lua.Generated;
using Ostrel;

namespace Ui.Tests;

/// <summary>The chat widget on the real layout and font: markup, boxes, underlines, images, clicks into real scripts, and bad markup.</summary>
public sealed class LinkImageTextTests : UiTest
{
    private const int FontSize = 20;
    private readonly LuaState scripts = new();

    public LinkImageTextTests()
    {
        // The bindings must be in place before a test's script names Engine or Ostrel types.
        LuaBinders.Register(scripts);
        CreateEventSystem();
        var (canvasGo, _) = CreateCanvas();
        Chat = CreateGraphic<LinkImageText>(canvasGo, "Chat", new Vector2(400, 200));
        Chat.font = TestFonts.Latin;
        Chat.fontSize = FontSize;
    }

    private LinkImageText Chat { get; }

    [Fact]
    public void TheMarkupHelpersWriteTagsThatTheWidgetReadsBack()
    {
        Assert.Equal("<a type=3 name=item text=Sword~>", LinkImageText.makeLinkStr(3, "item", "Sword"));
        Assert.Equal("<quad name=face01 size=24 width=1.5 `>", LinkImageText.makeImgStr("face01", 24, 1.5f));
        Assert.Equal("<quad name=face01 size=24 width=1 `>", LinkImageText.makeImgStr("face01", 24, 1f));

        Chat.text = "get " + LinkImageText.makeLinkStr(3, "item", "Sword") + LinkImageText.makeImgStr("face01", 24, 1.5f);
        // The link's wrapper is gone from the output and its display text stays, while the image
        // tag remains whole as a placeholder for layout.
        Assert.Equal("get Sword<quad name=face01 size=24 width=1.5 `>", Chat.outputText);
        var image = Assert.Single(Chat.imageInfos);
        Assert.Equal(("face01", new Vector2(24, 24), ""), (image.ImageName, image.ImageSize, image.ImageId));
        Step();
        var link = Assert.Single(Chat.hrefInfos);
        // "get " fills quads 0 to 3, so the link starts at vertex 4 * 4 = 16. The end is the first
        // vertex of its last character, not one past it: the d of Sword is quad 8, giving 32.
        Assert.Equal((3, "item", 16, 32), (link.type, link.name, link.startIndex, link.endIndex));
        // The width of 1.5 shows up in the scale, while ImageSize above stays 24 by 24.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), Chat.imagesPool[0].rectangleTransform.localScale);
    }

    /// <summary>
    /// A link takes a span's colour when the span encloses its whole display text; the "!" outside
    /// the span in the third case brings back the default. Alpha digits are dropped, so #FF000080
    /// is stored as #FF0000 and drawn opaque.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>Sword</color>", "#FF0000", 255, 0, 0)]
    [InlineData("<color=#FF000080>Sword</color>", "#FF0000", 255, 0, 0)]
    [InlineData("<color=#FF0000>Sword</color>!", "", 0x26, 0xC5, 0x5E)]
    [InlineData("Sword", "", 0x26, 0xC5, 0x5E)]
    public void LinksUnderlineInTheirSpanColourOrTheDefault(string display, string color, byte r, byte g, byte b)
    {
        Chat.LineType = 1;
        Chat.text = "<a type=1 name=x text=" + display + "~>";
        Step();

        Assert.Equal(color, Chat.hrefInfos[0].color);
        // Underline quads follow the glyph quads in the mesh, so the vertices from this index on
        // belong to underlines.
        var glyphQuads = Chat.cachedTextLayout.verts.Count;
        var mesh = Chat.mesh;
        Assert.True(mesh.currentVertCount > glyphQuads, "no underline quads");
        var box = Assert.Single(Chat.hrefInfos[0].boxes);
        for (var i = glyphQuads; i < mesh.currentVertCount; i++)
        {
            var v = mesh.GetVertex(i);
            Assert.Equal(new ByteColor(r, g, b, 255), v.color);
            // The line lies within the lowest unit of the box and is inset by one unit at both
            // ends.
            Assert.InRange(v.position.Y, box.y, box.y + 1);
            Assert.InRange(v.position.X, box.x + 1, box.xMax - 1);
        }
    }

    [Fact]
    public void AWrappedLinkGetsABoxPerLineAndAOneCharacterLinkOne()
    {
        // At 160 units the first link has to break at its space, which gives one box per line.
        Chat.rectangleTransform.sizeDelta = new Vector2(160, 200);
        Chat.text = "<a type=1 name=long text=abcdefgh ijklmnop~> <a type=2 name=one text=Z~>";
        Step();

        var wrapped = Chat.hrefInfos[0].boxes;
        Assert.Equal(2, wrapped.Count);
        // Y grows upwards, so a lower line has smaller values; one unit of overlap is tolerated.
        Assert.True(wrapped[1].yMax <= wrapped[0].y + 1, $"the second box {wrapped[1]} is not below the first {wrapped[0]}");
        var one = Assert.Single(Chat.hrefInfos[1].boxes);
        // startIndex already counts vertices, so it is skipped as it is, without multiplying by
        // four.
        var z = Chat.cachedTextLayout.verts.Skip(Chat.hrefInfos[1].startIndex).Take(4).ToArray();
        Assert.Equal(z.Min(v => v.position.X), one.x, 3);
        Assert.Equal(z.Max(v => v.position.X), one.xMax, 3);
    }

    [Fact]
    public void ImagesSitOnTheirPlaceholdersWhichDrawNothingAndCutOffOnesShrinkToNothing()
    {
        // A height of 30 has room for one line at font size 20, which cuts off the second line and
        // its image.
        Chat.rectangleTransform.sizeDelta = new Vector2(400, 30);
        Chat.text = "a b <quad name=x size=20 width=1 `>\nsecond line <quad name=y size=20 width=1 `>";
        Step();

        Assert.Equal(2, Chat.imagesPool.Count);
        Assert.All(Chat.imagesPool, image => Assert.True(image.enabled));
        var first = Chat.imagesPool[0].rectangleTransform;
        // "a b " takes four quads, so the placeholder is the fifth, at vertices 16 to 19.
        var quad = Chat.cachedTextLayout.verts.Skip(4 * 4).Take(4).ToArray();
        Assert.All(Chat.mesh.Vertices.Skip(4 * 4).Take(4), v => Assert.Equal(0, v.color.a));
        // The fourth vertex is the placeholder's lower left corner. The box starts 5 below it and
        // is 20 by 20, so its centre, where the image sits, is 10 to the right and 5 up.
        Assert.Equal(new Vector3(quad[3].position.X + 10, quad[3].position.Y + 5, 0), first.localPosition);
        Assert.Equal(new Rect(quad[3].position.X, quad[3].position.Y - 5, 20, 20), Chat.imageInfos[0].ImageBoxes[0]);

        // The second line is cut off by the rectangle's height.
        Assert.Equal(Vector3.Zero, Chat.imagesPool[1].rectangleTransform.localScale);
        Assert.Equal(new Rect(0, 0, 0, 0), Chat.imageInfos[1].ImageBoxes[0]);

        // Fewer images reuse the pool; none destroys every child, images or not.
        Chat.text = "<quad name=x size=20 width=1 `>";
        Assert.False(Chat.imagesPool[1].enabled);
        Assert.Same(first, Chat.imagesPool[0].rectangleTransform);
        new SceneObject("Other").transform.SetParent(Chat.transform, false);
        Chat.text = "no images";
        // No Step comes between, so the children must be gone by the time the setter returns.
        Assert.Equal(0, Chat.transform.childCount);
    }

    /// <summary>
    /// The second widget serves as the reference: it gets the kept lines joined as one text, and
    /// the appending widget must match it in text, mesh, links and images after each append.
    /// </summary>
    [Fact]
    public void AppendedLinesShowAsTheWholeTextWouldWithTheOldestDroppedAtTheTop()
    {
        string[] lines =
        [
            "Welcome, " + LinkImageText.makeLinkStr(1, "me", "<color=#26C55E>me</color>") + "! " + LinkImageText.makeImgStr("smile", 20, 1.2f),
            LinkImageText.makeLinkStr(1, "npc1", "npc1") + ": a line long enough to wrap once in this box " + LinkImageText.makeLinkStr(2, "1000", "<color=#FFB040>[Map]</color>"),
            "<color=#FF6A5C>a notice</color>",
            LinkImageText.makeLinkStr(1, "npc2", "npc2") + ": " + LinkImageText.makeImgStr("heart", 20, 1.2f) + " and " + LinkImageText.makeImgStr("smile", 20, 1.2f),
            LinkImageText.makeLinkStr(1, "npc3", "npc3") + ": plain words",
        ];
        Chat.LineType = 1;
        Chat.rectangleTransform.sizeDelta = new Vector2(300, 200);
        var (canvasGo, _) = CreateCanvas("Whole");
        var whole = CreateGraphic<LinkImageText>(canvasGo, "Whole", new Vector2(300, 200));
        (whole.font, whole.fontSize, whole.LineType) = (TestFonts.Latin, FontSize, 1);
        // An empty text doesn't count as a line: after the first append the line count is 1 and
        // the text has no leading break.
        Chat.text = "";
        Step();

        for (var n = 1; n <= lines.Length; n++)
        {
            Chat.AppendLine(lines[n - 1], 3);
            // The last three lines are kept. At n = 5 the range is 2..5, so the first two lines
            // have been dropped.
            var kept = lines[Math.Max(0, n - 3)..n];
            whole.text = string.Join("\n", kept);
            Step();

            Assert.Equal(kept.Length, Chat.lineCount);
            Assert.Equal(whole.text, Chat.text);
            Assert.Equal(whole.outputText, Chat.outputText);
            Assert.Equal(whole.mesh.Vertices.ToArray(), Chat.mesh.Vertices.ToArray());
            Assert.Equal(Links(whole), Links(Chat));
            Assert.Equal(string.Join("\n", Images(whole)), string.Join("\n", Images(Chat)));
        }

        // The dropped lines' images went back to the spares and were taken again: no more
        // children than images shown at once.
        Assert.Equal(3, Chat.transform.childCount);
        Assert.Equal([true, true, false], Chat.imagesPool.Select(image => image.enabled));

        // Formatting the links as strings compares them by content and makes a mismatch readable.
        static string[] Links(LinkImageText text) =>
            [.. text.hrefInfos.Select(h => $"{h.type} {h.name} {h.color} {h.startIndex}-{h.endIndex} {string.Join(";", h.boxes)}")];

        // Zip stops at the shorter sequence, so spare pool images beyond those in use are left out
        // of the comparison.
        static string[] Images(LinkImageText text) =>
            [.. text.imageInfos.Zip(text.imagesPool, (i, image) => $"{i.ImageName} {i.ImageSize} {string.Join(";", i.ImageBoxes)} {image.rectangleTransform.localPosition} {image.rectangleTransform.localScale}")];
    }

    [Fact]
    public void SettingTheTextAfterAppendsReplacesEveryLineAndACopyTakesTheAppendedOnes()
    {
        Chat.text = "first";
        // A limit of 0 drops nothing; the earlier line stays.
        Chat.AppendLine("second " + LinkImageText.makeLinkStr(1, "x", "x"), 0);
        // The copy is made after the append, so its output and links have to come from the
        // appended text and not from the last value assigned.
        var copy = Engine.Object.Clone(Chat.sceneObject).GetComponent<LinkImageText>()!;
        Assert.Equal("first\nsecond <a type=1 name=x text=x~>", copy.text);
        Assert.Equal(("first\nsecond x", "x"), (copy.outputText, Assert.Single(copy.hrefInfos).name));

        Chat.AppendLine("third", 0);
        // This equals the value assigned at the start, yet it has to count as a change, because
        // lines were appended since.
        Chat.text = "first";
        Assert.Equal((1, "first", "first"), (Chat.lineCount, Chat.text, Chat.outputText));
        Assert.Empty(Chat.hrefInfos);
    }

    [Fact]
    public void ALinksCharactersAreItsOwnEvenWhenItsTextAppearsBeforeIt()
    {
        // Looking the link up by its display text would find the first Sword, at quad 0.
        Chat.text = "<color=#FFFFFF>Sword</color> <quad name=x size=20 width=1 `> <a type=1 name=x text=<color=#FF0000>Sword</color>~>";
        Step();

        // "Sword", a space, the placeholder and a space come first: the link's S is quad 8.
        Assert.Equal((32, 48), (Chat.hrefInfos[0].startIndex, Chat.hrefInfos[0].endIndex));
    }

    [Fact]
    public void ALegacyImageFormIsRewrittenWhenReadAndAttachesNoImage()
    {
        Chat.text = "[quad name=a size=20 width=1][-]";
        Assert.Equal("<quad name=a size=20 width=1/>", Chat.text);
        // The rewritten tag ends in "/>", whereas the image pattern needs a backtick before the
        // closing bracket, so it doesn't match.
        Assert.Empty(Chat.imageInfos);
        Assert.Equal(0, Chat.transform.childCount);
    }

    [Theory]
    // Each rewrite completes the older form around it (a fuzzed chat line nested them).
    [InlineData(3)]
    [InlineData(400)]
    public void NestedLegacyImageFormsAreRewrittenWholeAndShownAsStored(int depth)
    {
        // Depth 3 gives "[quad [quad [quad a][-]][-]][-]", which must become "<quad <quad <quad
        // a/>/>/>".
        var nested = string.Concat(Enumerable.Repeat("[quad ", depth)) + "a" + string.Concat(Enumerable.Repeat("][-]", depth));
        var rewritten = string.Concat(Enumerable.Repeat("<quad ", depth)) + "a" + string.Concat(Enumerable.Repeat("/>", depth));

        Chat.text = nested;

        Assert.Equal(rewritten, Chat.text);
        Assert.Equal(rewritten, Chat.outputText);
    }

    [Fact]
    public void ClicksReachTheScriptsWithTheLinkOrTheImageId()
    {
        // Here the id group takes characters up to a space, so "id=smile `>" yields smile.
        // setRegex must follow the assignment for the new pattern to apply.
        LinkImageText.RegexImage1 = "<quad name=([^ ]+?) size=(\\d*\\.?\\d+%?) width=(\\d*\\.?\\d+%?) (id=([^ `]+) )?.*?`>";
        LinkImageText.setRegex();
        try
        {
            Chat.text = "<a type=2 name=npc3 text=npc3~>: look <quad name=x size=20 width=1 id=smile `> then";
            scripts.DoString("""
                clicks = {}
                local chat = Engine.SceneObject.Find("Chat"):GetComponent(Ostrel.LuaHelper.GetType("Ostrel.LinkImageText"))
                chat:SetLuaHrefClick(function(go, name, link, kind) clicks[#clicks + 1] = table.concat({"link", go.name, name, link, kind}, " ") end)
                chat:SetLuaImageClick(function(go, name, id) clicks[#clicks + 1] = table.concat({"image", go.name, name, id}, " ") end)
                """);
            // Boxes come from layout, so a frame has to run before their centres can be clicked.
            Step();

            ClickLocal(Chat.hrefInfos[0].boxes[0].center);
            ClickLocal(Chat.imageInfos[0].ImageBoxes[0].center);
            var lastQuad = Chat.cachedTextLayout.verts[^1].position;
            // This point falls in the plain words after the image. Such a click still reaches the
            // link callback, with an empty link and kind 0, hence the two spaces in the expected
            // string.
            ClickLocal(new Vector2(lastQuad.X - 3, lastQuad.Y + 5));

            Assert.Equal(["link Chat Chat npc3 2", "image Chat Chat smile", "link Chat Chat  0"], Clicks());
        }
        finally
        {
            // The pattern is shared by all widgets, so it is restored even when an assertion
            // fails.
            LinkImageText.RegexImage1 = "<quad name=([^ ]+?) size=(\\d*\\.?\\d+%?) width=(\\d*\\.?\\d+%?) (id=(.*?))?.*?`>";
            LinkImageText.setRegex();
        }
    }

    [Fact]
    public void WithTheDefaultImagePatternImagesReportNoIdAndAnOverlapGoesToTheLink()
    {
        Chat.text = "<a type=4 name=x text=ab~> <quad name=x size=20 width=1 id=smile `>";
        // In this pattern the id is matched lazily and the wildcard after it takes up the rest, so
        // the captured id is empty even though the tag has one.
        Assert.Equal("", Chat.imageInfos[0].ImageId);
        scripts.DoString("""
            clicks = {}
            local chat = Engine.SceneObject.Find("Chat"):GetComponent(Ostrel.LuaHelper.GetType("Ostrel.LinkImageText"))
            chat:SetLuaHrefClick(function(go, name, link, kind) clicks[#clicks + 1] = "link " .. link .. " " .. kind end)
            chat:SetLuaImageClick(function(go, name, id) clicks[#clicks + 1] = "image " .. id end)
            """);
        Step();

        var imageBox = Chat.imageInfos[0].ImageBoxes[0];
        // An image without an id doesn't reach the image callback; the click is reported as one on
        // plain text.
        Chat.ClickAt(imageBox.center);
        // Giving the link the image's box makes the same point match both, and the link is the one
        // reported.
        Chat.hrefInfos[0].boxes.Add(imageBox);
        Chat.ClickAt(imageBox.center);

        Assert.Equal(["link  0", "link x 4"], Clicks());
    }

    [Fact]
    public void TheMeasuringUtilitiesCountAdvancesAndWrapAtTheWidth()
    {
        var glyphs = FontGlyphs.For(TestFonts.Latin);
        glyphs.RasteriseGlyphs("ab", FontSize);
        glyphs.GetGlyphMetrics('a', out var a, FontSize);
        glyphs.GetGlyphMetrics('b', out var b, FontSize);

        Assert.Equal(a.advance + b.advance, Chat.GetTextWidth("<color=#FF0000>a</color>" + LinkImageText.makeLinkStr(1, "n", "b")));
        // The widget's text was not set, so this link comes from the measuring call: GetTextWidth
        // also fills hrefInfos.
        Assert.Equal("n", Assert.Single(Chat.hrefInfos).name);

        var empty = Chat.DealWithText("", 100, "#\\d", 1, 2f);
        Assert.Equal(("", 0f, 1), (empty.outPut, empty.width, empty.lineNum));
        // The last argument is stored in PicEnlarge even when the text is empty.
        Assert.Equal(2f, Chat.PicEnlarge);

        // With no width to fill, each unit gets its own line, but "#1" matches the picture pattern
        // and is not split.
        var each = Chat.DealWithText("ab#1", 0, "#\\d", 1, 1.5f);
        Assert.Equal(("a\r\nb\r\n#1", 3), (each.outPut, each.lineNum));
        Assert.Equal(FontSize, each.width);

        // "ab" fits a limit equal to its own width, so "abab" breaks once. The existing line break
        // starts a new count, which makes three lines.
        var wrapped = Chat.DealWithText("abab\r\nab", a.advance + b.advance, "#\\d", 1, 1.5f);
        Assert.Equal(("ab\r\nab\r\nab", 3, a.advance + b.advance), (wrapped.outPut, wrapped.lineNum, (int)wrapped.width));
    }

    [Theory]
    [InlineData("an <a type=1 name=x text=unclosed link", "a link or image tag is not closed")]
    [InlineData("<a type=1 name=x text=~> after", "the link x has no text")]
    [InlineData("a <quad name=x size=20 width=1 no end", "a link or image tag is not closed")]
    public void BadMarkupDrawsWhatItCanAndWarnsOnce(string text, string warning)
    {
        Chat.text = text;
        Step();
        // Marking the vertices dirty and changing the colour forces another rebuild of the same
        // text, which must not repeat the warning.
        Chat.SetVerticesDirty();
        Chat.color = Color.red;
        Step();

        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith(warning, StringComparison.Ordinal));
        Assert.True(Chat.mesh.currentVertCount > 0, "nothing drawn");
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AHugeLineIsCutAndWarnedOnce()
    {
        Chat.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Each repeat leaves 39 characters of output: "player", two spaces and the 31-character
        // image tag. That is 195,000 in all, well over the limit.
        Chat.text = string.Concat(Enumerable.Repeat("<a type=1 name=p text=player~> <quad name=x size=20 width=1 `> ", 5000));
        Step();
        Chat.SetVerticesDirty();
        Step();

        Assert.Equal(LinkImageText.MaxOutputLength, Chat.outputText.Length);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"only the first {LinkImageText.MaxOutputLength} are shown", StringComparison.Ordinal));
        Assert.True(Chat.mesh.currentVertCount > 0);
    }

    protected override void Dispose(bool disposing)
    {
        // The widget can hold Lua functions from the click tests, so it is disposed while their
        // state still exists.
        Chat.Dispose();
        scripts.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Entries are joined with a bar, so none may contain one. An empty table comes back as a
    /// single empty string, not an empty array.
    /// </summary>
    private string[] Clicks() =>
        [.. ((string)scripts.DoString("return table.concat(clicks, '|')")![0]!).Split('|')];

    private void ClickLocal(Vector2 local)
    {
        // The world position is used directly as screen pixels, which relies on the canvas mapping
        // its units one to one.
        var screen = Chat.transform.TransformPoint(new Vector3(local, 0));
        Click(screen.X, screen.Y);
    }
}
