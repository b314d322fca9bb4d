using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A UI text: the string laid out by <see cref="TextLayout"/> into one quad per displayed
/// character (see there for the index rules), drawn from the font's glyph atlas. Mesh effects on
/// the object receive those quads in character order.
/// </summary>
public class Text : ClippableGraphic
{
    [SavedField]
    private string m_Text = "";

    [SavedField]
    private Font? m_Font;

    [SavedField]
    private int m_FontSize = 14;

    [SavedField]
    private FontStyle m_FontStyle;

    [SavedField]
    private float m_LineSpacing = 1f;

    [SavedField]
    private bool m_RichText = true;

    [SavedField]
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;

    [SavedField]
    private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;

    [SavedField]
    private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    [SavedField]
    private bool m_BestFit;

    [SavedField]
    private int m_MinSize = 10;

    [SavedField]
    private int m_MaxSize = 40;

    private TextLayout? generator;
    private TextLayout? measurer;

    public virtual string text
    {
        get => m_Text;
        set => Change(ref m_Text, value ?? "");
    }

    /// <summary>The font; none uses <see cref="Font.Default"/>.</summary>
    public Font? font
    {
        get => m_Font;
        set => Change(ref m_Font, value);
    }

    public int fontSize
    {
        get => m_FontSize;
        set => Change(ref m_FontSize, Math.Max(1, value));
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => Change(ref m_FontStyle, value);
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set => Change(ref m_LineSpacing, value);
    }

    public bool supportRichText
    {
        get => m_RichText;
        set => Change(ref m_RichText, value);
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => Change(ref m_Alignment, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => Change(ref m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => Change(ref m_VerticalOverflow, value);
    }

    /// <summary>Lay out at the largest size from <see cref="bestFitMinSize"/> to <see cref="bestFitMaxSize"/> that fits the rectangle.</summary>
    public bool bestFit
    {
        get => m_BestFit;
        set => Change(ref m_BestFit, value);
    }

    public int bestFitMinSize
    {
        get => m_MinSize;
        set => Change(ref m_MinSize, Math.Max(1, value));
    }

    public int bestFitMaxSize
    {
        get => m_MaxSize;
        set => Change(ref m_MaxSize, Math.Max(1, value));
    }

    /// <summary>The font size of the last mesh build (differs from <see cref="fontSize"/> with best fit).</summary>
    public int fontSizeUsed { get; private set; }

    /// <summary>The layout of the last mesh build: quads, lines, character-to-source map.</summary>
    public TextLayout cachedTextLayout => generator ??= new TextLayout();

    public override Texture mainTexture => FontGlyphs.For(activeFont).atlas.texture;

    /// <summary>Width of the text on one line per line break.</summary>
    public float preferredWidth => Measurer.GetPreferredWidth(text, GetLayoutSettings(rectangleTransform.rect.size));

    /// <summary>Height of the text wrapped at the rectangle's width.</summary>
    public float preferredHeight => Measurer.GetPreferredHeight(text, GetLayoutSettings(rectangleTransform.rect.size));

    /// <summary>Canvas pixels per unit, so glyphs are rasterised at the size they appear.</summary>
    public float pixelsPerUnit => canvas?.scaleFactor ?? 1f;

    private Font activeFont => font ?? Font.Default;

    private TextLayout Measurer => measurer ??= new TextLayout();

    public TextLayoutSettings GetLayoutSettings(Vector2 extents) => new()
    {
        font = activeFont,
        color = color,
        fontSize = fontSize,
        lineSpacing = lineSpacing,
        richText = supportRichText,
        scaleFactor = pixelsPerUnit,
        fontStyle = fontStyle,
        textAnchor = alignment,
        horizontalOverflow = horizontalOverflow,
        verticalOverflow = verticalOverflow,
        generationExtents = extents,
        pivot = rectangleTransform.pivot,
    };

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        var g = cachedTextLayout;
        var settings = GetLayoutSettings(rectangleTransform.rect.size);
        if (bestFit)
        {
            settings.fontSize = BestFitSize(settings);
        }

        fontSizeUsed = settings.fontSize;
        g.Populate(text, settings);
        var verts = g.verts;
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            vh.AddQuadVertices(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
        }
    }

    /// <summary>The largest size in the best-fit range whose layout fits the rectangle (the smallest when none does).</summary>
    private int BestFitSize(TextLayoutSettings settings)
    {
        var lo = Math.Min(bestFitMinSize, bestFitMaxSize);
        var hi = Math.Max(bestFitMinSize, bestFitMaxSize);
        var extents = settings.generationExtents;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            settings.fontSize = mid;
            Measurer.Populate(text, settings);
            var fits = Measurer.height <= extents.Y + 0.01f && Measurer.width <= extents.X + 0.01f;
            if (fits)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    /// <summary>The atlas grew or was refilled, so the texture coordinates of the last layout are stale.</summary>
    protected override bool NeedsRebuild() =>
        generator is not null && generator.atlasLayoutVersion != FontGlyphs.For(activeFont).atlas.layoutVersion;
}
