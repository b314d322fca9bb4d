using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A UI text: the string laid out by <see cref="TextGenerator"/> into one quad per displayed
/// character (see there for the index rules), drawn from the font's glyph atlas. Mesh effects on
/// the object receive those quads in character order.
/// </summary>
public class Text : MaskableGraphic
{
    [SerializeField]
    private string m_Text = "";

    [SerializeField]
    private Font? m_Font;

    [SerializeField]
    private int m_FontSize = 14;

    [SerializeField]
    private FontStyle m_FontStyle;

    [SerializeField]
    private float m_LineSpacing = 1f;

    [SerializeField]
    private bool m_RichText = true;

    [SerializeField]
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;

    [SerializeField]
    private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;

    [SerializeField]
    private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    [SerializeField]
    private bool m_BestFit;

    [SerializeField]
    private int m_MinSize = 10;

    [SerializeField]
    private int m_MaxSize = 40;

    private TextGenerator? generator;
    private TextGenerator? measurer;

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

    /// <summary>Lay out at the largest size from <see cref="resizeTextMinSize"/> to <see cref="resizeTextMaxSize"/> that fits the rectangle.</summary>
    public bool resizeTextForBestFit
    {
        get => m_BestFit;
        set => Change(ref m_BestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_MinSize;
        set => Change(ref m_MinSize, Math.Max(1, value));
    }

    public int resizeTextMaxSize
    {
        get => m_MaxSize;
        set => Change(ref m_MaxSize, Math.Max(1, value));
    }

    /// <summary>The font size of the last mesh build (differs from <see cref="fontSize"/> with best fit).</summary>
    public int fontSizeUsed { get; private set; }

    /// <summary>The layout of the last mesh build: quads, lines, character-to-source map.</summary>
    public TextGenerator cachedTextGenerator => generator ??= new TextGenerator();

    public override Texture mainTexture => FontGlyphs.For(activeFont).atlas.texture;

    /// <summary>Width of the text on one line per line break.</summary>
    public float preferredWidth => Measurer.GetPreferredWidth(text, GetGenerationSettings(rectTransform.rect.size));

    /// <summary>Height of the text wrapped at the rectangle's width.</summary>
    public float preferredHeight => Measurer.GetPreferredHeight(text, GetGenerationSettings(rectTransform.rect.size));

    /// <summary>Canvas pixels per unit, so glyphs are rasterised at the size they appear.</summary>
    public float pixelsPerUnit => canvas?.scaleFactor ?? 1f;

    private Font activeFont => font ?? Font.Default;

    private TextGenerator Measurer => measurer ??= new TextGenerator();

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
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
        pivot = rectTransform.pivot,
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var g = cachedTextGenerator;
        var settings = GetGenerationSettings(rectTransform.rect.size);
        if (resizeTextForBestFit)
        {
            settings.fontSize = BestFitSize(settings);
        }

        fontSizeUsed = settings.fontSize;
        g.Populate(text, settings);
        var verts = g.verts;
        for (var i = 0; i + 3 < verts.Count; i += 4)
        {
            vh.AddUIVertexQuad(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
        }
    }

    /// <summary>The largest size in the best-fit range whose layout fits the rectangle (the smallest when none does).</summary>
    private int BestFitSize(TextGenerationSettings settings)
    {
        var lo = Math.Min(resizeTextMinSize, resizeTextMaxSize);
        var hi = Math.Max(resizeTextMinSize, resizeTextMaxSize);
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
