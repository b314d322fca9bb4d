using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Lua;

namespace Ostrel;

/// <summary>
/// Rich text with clickable links and inline images (chat lines). The stored text may hold link
/// tags ("&lt;a type=N name=X text=T~&gt;"), image tags ("&lt;quad name=S size=N width=W `&gt;")
/// and colour spans on top of the layout's own tags. The text is kept as lines, each parsed once:
/// a text set whole is one line, and <see cref="AppendLine"/> adds one below (dropping the oldest
/// past a count), so a chat box pays for its new line only. Parsing rewrites links to their
/// display text and gives each image tag a pooled child image; the mesh build lays the lines out,
/// moves each child image onto its placeholder quad, hides the placeholder, records the hit boxes
/// of links (one per line) and images, and adds the link underlines. Clicks go to the two script
/// callbacks. Bad markup never throws: what parses is drawn, the rest stays text, and the widget
/// logs one warning for it.
/// </summary>
public class LinkImageText : Text, IPointerClickReceiver, ILazySavedFields
{
    /// <summary>Longer texts are cut before layout, so one huge line cannot stall the frame.</summary>
    public const int MaxOutputLength = 16384;

    private const string DefaultUnderlineColor = "#26C55E";
    private const string UnderlineCharacter = "▇";

    // Script-supplied patterns must not hang the frame on a pathological text.
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);
    private static readonly Regex ColorTagRegex = Compile("<color.*?>");
    private static readonly Regex ColorEndRegex = Compile("</color>");
    private static readonly Regex TypeRegex = Compile(@"type=\d+");
    private static readonly StringBuilder s_TextBuilder = new();
    private const int MaxShared = 1024;
    private static readonly Dictionary<string, string> s_Shared = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> s_SharedLookup = s_Shared.GetAlternateLookup<ReadOnlySpan<char>>();

    private static string s_RegexImage0 = @"\[quad (.*?)\](\[-\])";
    private static string s_RegexImage1 = @"<quad name=([^ ]+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) (id=(.*?))?.*?`>";
    private static string s_RegexHref = @"<a type=\d+ name=([^ ]*)\ text=(.*?)~>";
    private static string s_RegexColor = "<color=#[0123456789ABCDEFabcdef]{6,8}>(.*?)</color>";
    private static Regex s_ImageRegex0 = Compile(s_RegexImage0);
    private static Regex s_ImageRegex1 = Compile(s_RegexImage1);
    private static Regex s_HrefRegex = Compile(s_RegexHref);
    private static Regex s_ColorRegex = Compile(s_RegexColor);

    [SavedField]
    private float picEnlarge = 1.5f;

    [SavedField]
    private int lineType;

    private readonly List<LinkTextLine> m_Lines = [];
    private readonly List<LinkTextLine> spareLines = [];
    private readonly List<string> m_LineOutputs = [];
    private readonly List<Image> spareImages = [];
    private readonly List<Image> m_ImagesPool = [];
    private readonly List<HrefInfo> m_HrefInfos = [];
    private readonly List<ImageInfo> m_ImageInfos = [];
    private TextLayout? underlineGenerator;

    // The stored text the lines were parsed from; lines appended since make the stored text
    // stale until it is read (joining every line on each append would cost the whole box).
    private string? parsedText;
    private bool linesAhead;
    private bool storing;
    private int outputLength;
    private string? joinedOutput;
    private string lastWarning = "";
    private LuaFunction? OnLuaHrefClick;
    private LuaFunction? OnLuaImageClick;

    public float PicEnlarge
    {
        get => picEnlarge;
        set => picEnlarge = value;
    }

    public int LineType
    {
        get => lineType;
        set => lineType = value;
    }

    public static string RegexImage0
    {
        get => s_RegexImage0;
        set => s_RegexImage0 = value ?? "";
    }

    public static string RegexImage1
    {
        get => s_RegexImage1;
        set => s_RegexImage1 = value ?? "";
    }

    public static string RegexHref
    {
        get => s_RegexHref;
        set => s_RegexHref = value ?? "";
    }

    public static string RegexColor
    {
        get => s_RegexColor;
        set => s_RegexColor = value ?? "";
    }

    /// <summary>The text handed to the layout: links replaced by their display text.</summary>
    public string outputText
    {
        get
        {
            EnsureParsed();
            return joinedOutput ??= m_Lines.Count == 1 ? m_Lines[0].output : string.Join('\n', m_LineOutputs);
        }
    }

    public IReadOnlyList<HrefInfo> hrefInfos => m_HrefInfos;

    public IReadOnlyList<ImageInfo> imageInfos => m_ImageInfos;

    /// <summary>The child images, one per image tag of the text first, then spare ones (disabled).</summary>
    public IReadOnlyList<Image> imagesPool => m_ImagesPool;

    /// <summary>The lines the text was set and appended as (a text set whole is one).</summary>
    public int lineCount
    {
        get
        {
            EnsureParsed();
            return m_Lines.Count;
        }
    }

    /// <summary>The stored text: its lines joined by line breaks, with every legacy "[quad …][-]" form rewritten (and stored) as "&lt;quad …/&gt;".</summary>
    public override string text
    {
        get
        {
            EnsureParsed();
            StoreAppendedLines();
            return base.text;
        }
        set
        {
            value ??= "";
            if (linesAhead || !string.Equals(value, base.text, StringComparison.Ordinal))
            {
                linesAhead = false;
                Store(value);
                ParseWhole(base.text);
            }
            else
            {
                EnsureParsed();
            }
        }
    }

    public static string makeLinkStr(int type, string name, string rtext) =>
        "<a type=" + type.ToString(CultureInfo.InvariantCulture) + " name=" + name + " text=" + rtext + "~>";

    public static string makeImgStr(string Img, int fontsize, float width) =>
        "<quad name=" + Img + " size=" + fontsize.ToString(CultureInfo.InvariantCulture) + " width=" + width.ToString(CultureInfo.InvariantCulture) + " `>";

    /// <summary>Compiles the four shared patterns from their current texts; a pattern that does not compile keeps the one before and is logged.</summary>
    public static void setRegex()
    {
        s_ImageRegex0 = Recompile(s_RegexImage0, s_ImageRegex0);
        s_ImageRegex1 = Recompile(s_RegexImage1, s_ImageRegex1);
        s_HrefRegex = Recompile(s_RegexHref, s_HrefRegex);
        s_ColorRegex = Recompile(s_RegexColor, s_ColorRegex);
    }

    /// <summary>
    /// Adds a line below the text (after a line break) and drops the oldest lines past
    /// <paramref name="maxLines"/> (none below 1). Only the new line is parsed; the kept lines
    /// keep their links, images and layout.
    /// </summary>
    public void AppendLine(string line, int maxLines)
    {
        EnsureParsed();
        AddLine(line ?? "");
        while (maxLines >= 1 && m_Lines.Count > maxLines)
        {
            DropFirstLine();
        }

        linesAhead = true;
        LinesChanged();
    }

    /// <summary>Marks the mesh for rebuild and brings the images up to date (a text stored from outside is parsed first).</summary>
    public override void SetVerticesDirty()
    {
        if (storing)
        {
            return;
        }

        base.SetVerticesDirty();
        try
        {
            EnsureParsed();
            RefreshImages();
            RebuildViews();
        }
        catch (Exception exception)
        {
            Warn("the text could not be prepared: " + exception.Message);
        }
    }

    void ILazySavedFields.WriteSavedFields() => StoreAppendedLines();

    /// <summary>Stores the lines appended since the text was last stored.</summary>
    private void StoreAppendedLines()
    {
        if (linesAhead)
        {
            linesAhead = false;
            var joined = m_Lines.Count == 1 ? m_Lines[0].raw : string.Join('\n', m_Lines.Select(line => line.raw));
            Store(joined);
            parsedText = base.text;
        }
    }

    public void SetLuaHrefClick(LuaFunction? func)
    {
        OnLuaHrefClick?.Dispose();
        OnLuaHrefClick = func;
    }

    public void SetLuaImageClick(LuaFunction? func)
    {
        OnLuaImageClick?.Dispose();
        OnLuaImageClick = func;
    }

    public void Dispose()
    {
        OnLuaHrefClick?.Dispose();
        OnLuaImageClick?.Dispose();
        OnLuaHrefClick = null;
        OnLuaImageClick = null;
    }

    public void OnPointerClick(PointerEvent eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        RectangleTransformMath.ScreenPointToLocalPointInRectangle(rectangleTransform, eventData.position, eventData.pressEventCamera, out var local);
        ClickAt(local);
    }

    /// <summary>What a click at a local point reports: the first link box holding it, else the first image box with an id, else an empty link.</summary>
    public void ClickAt(Vector2 local)
    {
        foreach (var href in m_HrefInfos)
        {
            foreach (var box in href.boxes)
            {
                if (box.Contains(local))
                {
                    OnLuaHrefClick?.Call(sceneObject, sceneObject.name, href.name, href.type);
                    return;
                }
            }
        }

        foreach (var image in m_ImageInfos)
        {
            foreach (var box in image.ImageBoxes)
            {
                if (box.Contains(local) && image.ImageId.Length > 0)
                {
                    OnLuaImageClick?.Call(sceneObject, sceneObject.name, image.ImageId);
                    return;
                }
            }
        }

        OnLuaHrefClick?.Call(sceneObject, sceneObject.name, "", 0);
    }

    /// <summary>The string's width at the widget's font size: the sum of its characters' advances, links as their display text.</summary>
    public int GetTextWidth(string str)
    {
        var plain = SafeReplace(s_ColorRegex, ParseLinks(str ?? "", m_HrefInfos), "$1");
        var glyphs = FontGlyphs.For(font ?? Font.Default);
        glyphs.RasteriseGlyphs(plain, fontSize);
        var width = 0;
        foreach (var c in plain)
        {
            width += Advance(glyphs, c, fontSize);
        }

        return width;
    }

    /// <summary>
    /// Wraps the string into lines of at most <paramref name="maxwidth"/> (the unit that crosses it
    /// stays on its line); each match of <paramref name="matchPic"/> counts as one unit of font
    /// size × <paramref name="space"/>.
    /// </summary>
    public textInfo DealWithText(string inputText, int maxwidth, string matchPic, float space, float PicEnl)
    {
        picEnlarge = PicEnl;
        var result = new textInfo();
        var plain = SafeReplace(s_ColorRegex, ParseLinks(inputText ?? "", m_HrefInfos), "$1").Replace("\r\n", "\n", StringComparison.Ordinal);
        Regex? picture = null;
        try
        {
            picture = string.IsNullOrEmpty(matchPic) ? null : Compile(matchPic);
        }
        catch (ArgumentException exception)
        {
            Warn("the picture pattern does not compile: " + exception.Message);
        }

        var glyphs = FontGlyphs.For(font ?? Font.Default);
        var lines = new List<string>();
        foreach (var piece in plain.Split('\n'))
        {
            if (piece.Length == 0)
            {
                lines.Add("");
                continue;
            }

            var matches = picture is null ? null : SafeMatches(picture, piece);
            glyphs.RasteriseGlyphs(piece, fontSize);
            var nextMatch = 0;
            var sum = 0f;
            var lineStart = 0;
            var position = 0;
            while (position < piece.Length)
            {
                if (matches is not null && nextMatch < matches.Count && matches[nextMatch].Index == position && matches[nextMatch].Length > 0)
                {
                    sum += fontSize * space;
                    position += matches[nextMatch].Length;
                    nextMatch++;
                }
                else
                {
                    sum += Advance(glyphs, piece[position], fontSize);
                    position++;
                }

                while (matches is not null && nextMatch < matches.Count && matches[nextMatch].Index < position)
                {
                    nextMatch++;
                }

                if (sum >= maxwidth || position >= piece.Length)
                {
                    lines.Add(piece[lineStart..position]);
                    result.width = Math.Max(result.width, sum);
                    sum = 0;
                    lineStart = position;
                }
            }
        }

        result.outPut = string.Join("\r\n", lines);
        result.lineNum = lines.Count;
        return result;
    }

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        var settings = GetLayoutSettings(rectangleTransform.rect.size);
        var g = cachedTextLayout;
        g.Populate(m_LineOutputs, settings);
        var verts = g.verts;
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            vh.AddQuadVertices(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
        }

        if (!PlaceImages(vh, g))
        {
            return;
        }

        FindLinkVertices(g);
        BuildLinkBoxes(vh);
        if (lineType != 0)
        {
            DrawUnderlines(vh, settings);
        }
    }

    protected override void OnDestroy()
    {
        Dispose();
        base.OnDestroy();
    }

    /// <summary>Sets the stored text without parsing it again (the lines already say what it holds).</summary>
    private void Store(string value)
    {
        storing = true;
        try
        {
            base.text = value;
        }
        finally
        {
            storing = false;
        }
    }

    /// <summary>A text stored from outside (scene data, a copy) is parsed when it is first needed.</summary>
    private void EnsureParsed()
    {
        if (!linesAhead && !ReferenceEquals(base.text, parsedText))
        {
            ParseWhole(base.text);
        }
    }

    /// <summary>The whole stored text as one line (none when empty), legacy image forms rewritten and stored.</summary>
    private void ParseWhole(string raw)
    {
        while (m_Lines.Count > 0)
        {
            DropFirstLine();
        }

        if (raw.Length > 0)
        {
            var line = AddLine(raw);
            if (!ReferenceEquals(line.raw, raw))
            {
                Store(line.raw);
            }
        }

        parsedText = base.text;
        LinesChanged();
    }

    /// <summary>Parses a line into a spare line record at the bottom: its links, its output (cut at the text's limit) and its images.</summary>
    private LinkTextLine AddLine(string raw)
    {
        LinkTextLine line;
        if (spareLines.Count > 0)
        {
            line = spareLines[^1];
            spareLines.RemoveAt(spareLines.Count - 1);
        }
        else
        {
            line = new LinkTextLine();
        }

        line.raw = RewriteLegacyImages(raw);
        var output = ParseLinks(line.raw, line.hrefs);
        var before = m_Lines.Count == 0 ? 0 : outputLength + 1;
        if (before + output.Length > MaxOutputLength)
        {
            Warn($"the text is {before + output.Length} characters long; only the first {MaxOutputLength} are shown");
            output = output[..Math.Max(0, MaxOutputLength - before)];
        }

        line.output = output;
        outputLength = before + output.Length;
        m_Lines.Add(line);
        var matches = SafeMatches(s_ImageRegex1, output);
        foreach (var match in matches)
        {
            var sizeText = Shared(match.Groups[2].ValueSpan);
            var size = ParseSize(sizeText);
            var spriteName = Shared(match.Groups[1].ValueSpan);
            line.imageSources.Add(match.Index);
            line.imageSizes.Add(sizeText);
            line.images.Add(new ImageInfo { ImageName = spriteName, ImageSize = new Vector2(size, size), ImageId = Shared(match.Groups[5].ValueSpan) });
            line.imageElements.Add(TakeImage(spriteName));
        }

        WarnUnclosed(output, matches.Count);
        return line;
    }

    /// <summary>The top line goes, its images back to the spares.</summary>
    private void DropFirstLine()
    {
        var line = m_Lines[0];
        m_Lines.RemoveAt(0);
        outputLength = m_Lines.Count == 0 ? 0 : outputLength - line.output.Length - 1;
        spareImages.AddRange(line.imageElements);
        line.Clear();
        spareLines.Add(line);
    }

    /// <summary>After lines came or went: the views, the mesh, the images (a text without images destroys every child).</summary>
    private void LinesChanged()
    {
        joinedOutput = null;
        m_LineOutputs.Clear();
        var images = 0;
        foreach (var line in m_Lines)
        {
            m_LineOutputs.Add(line.output);
            images += line.images.Count;
        }

        if (images == 0)
        {
            spareImages.Clear();
            for (var i = transform.childCount - 1; i >= 0; i--)
            {
                DestroyAtOnce(transform.GetChild(i).sceneObject);
            }
        }

        base.SetVerticesDirty();
        RefreshImages();
        RebuildViews();
    }

    /// <summary>A spare child image (the first that shows the sprite already, else the first), else an image child adopted or made.</summary>
    private Image TakeImage(string spriteName)
    {
        spareImages.RemoveAll(image => !image);
        if (spareImages.Count == 0 && !HasImagesInUse())
        {
            FillPoolFromChildren();
        }

        if (spareImages.Count == 0)
        {
            return CreateChildImage();
        }

        var taken = 0;
        for (var i = 0; i < spareImages.Count; i++)
        {
            if (spareImages[i].sprite is { } sprite && sprite.name == spriteName)
            {
                taken = i;
                break;
            }
        }

        var image = spareImages[taken];
        spareImages.RemoveAt(taken);
        return image;
    }

    private bool HasImagesInUse()
    {
        foreach (var line in m_Lines)
        {
            if (line.imageElements.Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Each image tag's child image: alive, showing its sprite (set now when it shows another), sized at the current font size and on; the spares off.</summary>
    private void RefreshImages()
    {
        ResourceManager? resources = null;
        var looked = false;
        foreach (var line in m_Lines)
        {
            for (var k = 0; k < line.images.Count; k++)
            {
                var element = line.imageElements[k];
                if (!element)
                {
                    element = line.imageElements[k] = TakeImage(line.images[k].ImageName);
                }

                var info = line.images[k];
                if (!looked)
                {
                    resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
                    looked = true;
                }

                if (resources is not null && (element.sprite is null || element.sprite.name != info.ImageName))
                {
                    resources.OverrideSprite(element, resources.mChatSpriteAB, info.ImageName, false);
                    if (element.sprite is null || element.sprite.name != info.ImageName)
                    {
                        Warn($"no chat sprite named {info.ImageName}");
                    }
                }

                var size = ParseSize(line.imageSizes[k]);
                info.ImageSize = new Vector2(size, size);
                element.rectangleTransform.sizeDelta = info.ImageSize;
                element.enabled = true;
            }
        }

        foreach (var spare in spareImages)
        {
            if (spare)
            {
                spare.enabled = false;
            }
        }
    }

    /// <summary>The lists the widget shows: every line's links and images in order, then the spare images.</summary>
    private void RebuildViews()
    {
        m_HrefInfos.Clear();
        m_ImageInfos.Clear();
        m_ImagesPool.Clear();
        foreach (var line in m_Lines)
        {
            m_HrefInfos.AddRange(line.hrefs);
            m_ImageInfos.AddRange(line.images);
            m_ImagesPool.AddRange(line.imageElements);
        }

        m_ImagesPool.AddRange(spareImages);
    }

    /// <summary>
    /// Moves each image onto its placeholder quad (found through the layout's map from quads
    /// to source characters, so white space and markup cannot shift it) and hides the placeholder.
    /// False when an image has no rectangle, which ends the mesh step.
    /// </summary>
    private bool PlaceImages(UIMeshBuilder vh, TextLayout g)
    {
        var quadOfSource = g.characterSourceIndex;
        var nextQuad = 0;
        var offset = 0;
        foreach (var line in m_Lines)
        {
            for (var k = 0; k < line.images.Count; k++)
            {
                var element = line.imageElements[k];
                if (!element || element.GetComponent<RectangleTransform>() is not { } rect)
                {
                    Debug.Log("rectTransform is null");
                    return false;
                }

                var source = offset + line.imageSources[k];
                while (nextQuad < quadOfSource.Count && quadOfSource[nextQuad] < source)
                {
                    nextQuad++;
                }

                var a = nextQuad < quadOfSource.Count && quadOfSource[nextQuad] == source ? (4 * nextQuad) + 3 : int.MaxValue;
                var info = line.images[k];
                info.ImageBoxes.Clear();
                var w = rect.rect.width;
                var h = rect.rect.height;
                if (a < vh.currentVertCount)
                {
                    var corner = vh.GetVertex(a).position;
                    var centre = new Vector2(corner.X + (w * 0.5f), corner.Y + (h * 0.25f));
                    rect.localPosition = new Vector3(centre, 0);
                    for (var v = a - 3; v <= a; v++)
                    {
                        var vertex = vh.GetVertex(v);
                        vertex.color = new ByteColor(100, 40, 40, 0);
                        vh.WriteVertex(vertex, v);
                    }

                    info.ImageBoxes.Add(new Rect(centre.X - (w * 0.5f), centre.Y - (h * 0.5f), info.ImageSize.X, info.ImageSize.Y));
                    rect.localScale = new Vector3(picEnlarge, picEnlarge, 1);
                }
                else
                {
                    info.ImageBoxes.Add(new Rect(0, 0, 0, 0));
                    rect.localScale = Vector3.Zero;
                }
            }

            offset += line.output.Length + 1;
        }

        return true;
    }

    /// <summary>One box per line a link's characters occupy: a vertex far left of the running right edge starts a new line.</summary>
    private void BuildLinkBoxes(UIMeshBuilder vh)
    {
        var count = vh.currentVertCount;
        foreach (var line in m_Lines)
        {
            foreach (var href in line.hrefs)
            {
                BuildLinkBoxes(vh, href, count);
            }
        }
    }

    private void BuildLinkBoxes(UIMeshBuilder vh, HrefInfo href, int count)
    {
        href.boxes.Clear();
        if (href.startIndex >= count || href.endIndex < href.startIndex)
        {
            return;
        }

        var first = vh.GetVertex(href.startIndex).position;
        var min = new Vector2(first.X, first.Y);
        var max = min;
        for (var i = href.startIndex; i <= href.endIndex + 3 && i < count; i++)
        {
            var p = vh.GetVertex(i).position;
            if (p.X < max.X - (fontSize * 2))
            {
                if ((max - min).LengthSquared() >= 9.9999994e-11f)
                {
                    href.boxes.Add(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
                }

                min = max = new Vector2(p.X, p.Y);
            }
            else
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }

        href.boxes.Add(new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y));
    }

    /// <summary>One-unit-thick segments along the bottom of every link box, in the link's colour, sampling the solid middle of the block glyph.</summary>
    private void DrawUnderlines(UIMeshBuilder vh, TextLayoutSettings settings)
    {
        var g = underlineGenerator ??= new TextLayout();
        g.Populate(UnderlineCharacter, settings);
        if (g.verts.Count < 4)
        {
            return;
        }

        var solid = (g.verts[0].uv0 + g.verts[2].uv0) * 0.5f;
        var count = vh.currentVertCount;
        foreach (var line in m_Lines)
        {
            foreach (var href in line.hrefs)
            {
                if (href.startIndex < count)
                {
                    DrawUnderline(vh, href, solid);
                }
            }
        }
    }

    private void DrawUnderline(UIMeshBuilder vh, HrefInfo href, Vector2 solid)
    {
        ColorCodes.TryParseHex(href.color.Length > 0 ? href.color : DefaultUnderlineColor, out var parsed);
        ByteColor c = parsed;
        foreach (var box in href.boxes)
        {
            var xs = box.x + 1;
            var xe = box.x + box.width - 1;
            var step = fontSize * 0.5f;
            do
            {
                var x1 = xs + fontSize < xe ? xs + fontSize : xe;
                vh.AddQuadVertices(
                    new UIVertex(new Vector3(xs, box.y, 0), c, solid),
                    new UIVertex(new Vector3(x1, box.y, 0), c, solid),
                    new UIVertex(new Vector3(x1, box.y + 1, 0), c, solid),
                    new UIVertex(new Vector3(xs, box.y + 1, 0), c, solid));
                xs += step;
            }
            while (xs < xe);
        }
    }

    /// <summary>
    /// The raw text with each link replaced by its display text; refills the link list (without
    /// boxes), each link knowing where its display text lies in the result.
    /// </summary>
    private string ParseLinks(string raw, List<HrefInfo> links)
    {
        links.Clear();
        var matches = SafeMatches(s_HrefRegex, raw);
        if (matches.Count == 0)
        {
            return raw;
        }

        s_TextBuilder.Clear();
        var index = 0;
        foreach (var match in matches)
        {
            s_TextBuilder.Append(raw, index, match.Index - index);
            var display = match.Groups[2].ValueSpan;
            var href = new HrefInfo
            {
                name = Shared(match.Groups[1].ValueSpan),
                type = ParseType(raw, match),
                color = LinkColor(display),
                sourceStart = s_TextBuilder.Length,
                sourceEnd = s_TextBuilder.Length + display.Length,
                startIndex = int.MaxValue,
                endIndex = int.MinValue,
            };
            s_TextBuilder.Append(display);
            if (display.Length == 0 || (display.Contains('<') && OnlyColorTags(display)))
            {
                Warn($"the link {href.name} has no text");
            }

            links.Add(href);
            index = match.Index + match.Length;
        }

        s_TextBuilder.Append(raw, index, raw.Length - index);
        return s_TextBuilder.ToString();
    }

    /// <summary>
    /// Each link's vertex range from the layout's map of quads to source characters: its first
    /// and last laid-out character (none when it was cut off or has no text), so colour tags,
    /// image placeholders and text repeated elsewhere cannot shift it.
    /// </summary>
    private void FindLinkVertices(TextLayout g)
    {
        var sources = g.characterSourceIndex;
        var q = 0;
        var offset = 0;
        foreach (var line in m_Lines)
        {
            foreach (var href in line.hrefs)
            {
                while (q < sources.Count && sources[q] < offset + href.sourceStart)
                {
                    q++;
                }

                var last = q;
                while (last < sources.Count && sources[last] < offset + href.sourceEnd)
                {
                    last++;
                }

                href.startIndex = last > q ? 4 * q : int.MaxValue;
                href.endIndex = last > q ? 4 * (last - 1) : int.MinValue;
            }

            offset += line.output.Length + 1;
        }
    }

    /// <summary>"#RRGGBB" of a display text that is exactly one colour span (an alpha pair dropped); "" otherwise.</summary>
    private static string LinkColor(ReadOnlySpan<char> display)
    {
        if (!display.StartsWith("<color=", StringComparison.Ordinal))
        {
            return "";
        }

        var spans = 0;
        var first = 0;
        try
        {
            foreach (var span in s_ColorRegex.EnumerateMatches(display))
            {
                first = spans++ == 0 ? span.Length : first;
            }
        }
        catch (RegexMatchTimeoutException)
        {
            Debug.LogWarning($"LinkImageText: the pattern {s_ColorRegex} took too long on a text of {display.Length} characters");
            return "";
        }

        return spans == 1 && first == display.Length && display.Length >= 14 ? Shared(display.Slice(7, 7)) : "";
    }

    /// <summary>The first "type=N" inside the link tag.</summary>
    private static int ParseType(string raw, Match tag)
    {
        foreach (var match in TypeRegex.EnumerateMatches(raw.AsSpan(tag.Index, tag.Length)))
        {
            return int.TryParse(raw.AsSpan(tag.Index + match.Index + 5, match.Length - 5), NumberStyles.None, CultureInfo.InvariantCulture, out var type) ? type : 0;
        }

        return 0;
    }

    /// <summary>A size as a plain number; a percent size is that share of the font size.</summary>
    private float ParseSize(string value)
    {
        if (value.EndsWith('%'))
        {
            return float.TryParse(value.AsSpan(0, value.Length - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var percent) ? fontSize * percent / 100f : fontSize;
        }

        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) ? size : fontSize;
    }

    /// <summary>Whether nothing is left of the text once its colour tags, then its closing colour tags, are taken out.</summary>
    private static bool OnlyColorTags(ReadOnlySpan<char> value)
    {
        var rest = value.Length <= 256 ? stackalloc char[value.Length] : new char[value.Length];
        var length = 0;
        var from = 0;
        foreach (var tag in ColorTagRegex.EnumerateMatches(value))
        {
            value[from..tag.Index].CopyTo(rest[length..]);
            length += tag.Index - from;
            from = tag.Index + tag.Length;
        }

        value[from..].CopyTo(rest[length..]);
        length += value.Length - from;
        foreach (var end in ColorEndRegex.EnumerateMatches(rest[..length]))
        {
            length -= end.Length;
        }

        return length == 0;
    }

    /// <summary>One string object for each short text the widget keeps (names, ids, sizes, colours), so lines that repeat them make none.</summary>
    private static string Shared(ReadOnlySpan<char> value)
    {
        if (value.Length == 0)
        {
            return "";
        }

        if (s_SharedLookup.TryGetValue(value, out var known))
        {
            return known;
        }

        if (s_Shared.Count >= MaxShared)
        {
            s_Shared.Clear();
        }

        var made = value.ToString();
        s_Shared.Add(made, made);
        return made;
    }

    private static int Advance(FontGlyphs glyphs, char c, int size) =>
        glyphs.GetGlyphMetrics(c, out var info, size) ? info.advance : 0;

    /// <summary>Image children the widget did not make itself (a copy's, the scene's) become spares.</summary>
    private void FillPoolFromChildren()
    {
        for (var i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            if (child.activeSelf && child.GetComponent<Image>() is { } image)
            {
                spareImages.Add(image);
            }
        }
    }

    /// <summary>
    /// The line with every legacy "[quad …][-]" form as "&lt;quad …/&gt;". A rewrite can complete an
    /// older form around it ("[quad [quad a][-]][-]"): it runs until nothing changes.
    /// </summary>
    private static string RewriteLegacyImages(string raw)
    {
        var rewritten = raw;
        for (var step = SafeReplace(s_ImageRegex0, raw, "<quad $1/>"); !string.Equals(step, rewritten, StringComparison.Ordinal);
             step = SafeReplace(s_ImageRegex0, step, "<quad $1/>"))
        {
            rewritten = step;
        }

        return string.Equals(rewritten, raw, StringComparison.Ordinal) ? raw : rewritten;
    }

    private Image CreateChildImage()
    {
        var child = new SceneObject("Image", typeof(RectangleTransform), typeof(Image)) { layer = sceneObject.layer };
        var rect = child.GetComponent<RectangleTransform>()!;
        rect.SetParent(transform, false);
        rect.localPosition = Vector3.Zero;
        rect.localRotation = Quaternion.Identity;
        rect.localScale = Vector3.One;
        var image = child.GetComponent<Image>()!;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Tags left open after the links and images were taken: they show as text.</summary>
    private void WarnUnclosed(string output, int images)
    {
        if (output.Contains("<a type=", StringComparison.Ordinal) || Occurrences(output, "<quad name=") > images)
        {
            Warn("a link or image tag is not closed");
        }
    }

    private static int Occurrences(string text, string value)
    {
        var count = 0;
        for (var i = text.IndexOf(value, StringComparison.Ordinal); i >= 0; i = text.IndexOf(value, i + value.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>One warning a widget for the same problem, so a bad line repeated each frame does not flood the log.</summary>
    private void Warn(string problem)
    {
        if (!string.Equals(problem, lastWarning, StringComparison.Ordinal))
        {
            lastWarning = problem;
            Debug.LogWarning($"LinkImageText {(this ? sceneObject.name : "")}: {problem}");
        }
    }

    private static Regex Compile(string pattern) => new(pattern, RegexOptions.Singleline | RegexOptions.CultureInvariant, MatchTimeout);

    private static Regex Recompile(string pattern, Regex previous)
    {
        try
        {
            return Compile(pattern);
        }
        catch (ArgumentException exception)
        {
            Debug.LogWarning($"LinkImageText: the pattern {pattern} does not compile ({exception.Message}); the previous one stays");
            return previous;
        }
    }

    private static IReadOnlyList<Match> SafeMatches(Regex regex, string input)
    {
        try
        {
            var matches = regex.Matches(input);
            _ = matches.Count;
            return matches;
        }
        catch (RegexMatchTimeoutException)
        {
            Debug.LogWarning($"LinkImageText: the pattern {regex} took too long on a text of {input.Length} characters");
            return [];
        }
    }

    private static string SafeReplace(Regex regex, string input, string replacement)
    {
        try
        {
            return regex.Replace(input, replacement);
        }
        catch (RegexMatchTimeoutException)
        {
            Debug.LogWarning($"LinkImageText: the pattern {regex} took too long on a text of {input.Length} characters");
            return input;
        }
    }
}
