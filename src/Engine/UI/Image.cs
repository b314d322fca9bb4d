/*
 * Builds the quads that show a sprite, or a plain coloured rectangle, inside the object's
 * rectangle. Property setters go through Change, which marks the mesh dirty only on a different
 * value, and the next Rebuild calls OnPopulateMesh. That method narrows the rectangle if the
 * aspect must be kept, then picks one of three shapes: nine-slice, partial fill or single quad.
 * Each of them emits its geometry through AddQuad. Positions are in local units and texture
 * coordinates in fractions, with pixelsPerUnit converting sprite pixels to units.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a sprite (or a plain colour without one): stretched, nine-sliced or partly filled.</summary>
public class Image : ClippableGraphic
{
    [SavedField]
    private Sprite? m_Sprite;

    [SavedField]
    private ImageType m_Type;

    [SavedField]
    private bool m_PreserveAspect;

    [SavedField]
    private bool m_FillCenter = true;

    [SavedField]
    private FillMethod m_FillMethod;

    [SavedField]
    private float m_FillAmount = 1f;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    [SavedField]
    private int m_FillOrigin;

    [SavedField]
    private float m_PixelsPerUnitMultiplier = 1f;

    public Sprite? sprite
    {
        get => m_Sprite;
        set => Change(ref m_Sprite, value);
    }

    public ImageType type
    {
        get => m_Type;
        set => Change(ref m_Type, value);
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set => Change(ref m_PreserveAspect, value);
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set => Change(ref m_FillCenter, value);
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set => Change(ref m_FillMethod, value);
    }

    public float fillAmount
    {
        get => m_FillAmount;
        set => Change(ref m_FillAmount, Math.Clamp(value, 0f, 1f));
    }

    public int fillOrigin
    {
        get => m_FillOrigin;
        set => Change(ref m_FillOrigin, value);
    }

    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        // The 0.01 floor keeps a zero or negative multiplier out of pixelsPerUnit, which
        // SetNativeSize and AddSliced divide by.
        set => Change(ref m_PixelsPerUnitMultiplier, Math.Max(0.01f, value));
    }

    /// <summary>
    /// Guards the nine-slice path: true only with a sprite present, which lets AddSliced use it
    /// without a null check.
    /// </summary>
    public bool hasBorder => sprite is { } s && s.border != Vector4.Zero;

    public override Texture mainTexture => sprite?.texture ?? Texture2D.whiteTexture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var reference = canvas?.referencePixelsPerUnit ?? 100f;
            // A sprite at 200 on a canvas with reference 100 and multiplier 1 gives 2, so 64
            // sprite pixels span 32 units.
            return (sprite?.pixelsPerUnit ?? 100f) / reference * pixelsPerUnitMultiplier;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is null)
        {
            return;
        }

        var size = sprite.rect.size / pixelsPerUnit;
        rectangleTransform.anchorMax = rectangleTransform.anchorMin;
        rectangleTransform.sizeDelta = size;
        SetAllDirty();
    }

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        var r = rectangleTransform.rect;
        // Without a sprite the coordinates span the whole white texture, leaving just the tint.
        var (uvMin, uvMax) = sprite?.uv ?? (Vector2.Zero, Vector2.One);
        ByteColor c = color;
        // Both heights are checked because each one is a divisor, here or in FitAspect.
        if (preserveAspect && sprite is not null && sprite.rect.height > 0 && r.height > 0)
        {
            r = FitAspect(r, sprite.rect.width / sprite.rect.height, rectangleTransform.pivot);
        }

        switch (type)
        {
            // Sliced and Tiled share this path; without a border either one falls through to the
            // plain quad.
            case ImageType.Sliced or ImageType.Tiled when hasBorder:
                AddSliced(vh, r, uvMin, uvMax, c);
                break;
            case ImageType.Filled:
                AddFilled(vh, r, uvMin, uvMax, c);
                break;
            default:
                AddQuad(vh, r.xMin, r.yMin, r.xMax, r.yMax, uvMin, uvMax, c);
                break;
        }
    }

    /// <summary>
    /// Shrinks the longer side and shares the spare length out by pivot. A 200 by 100 rectangle
    /// with aspect 1 and pivot 0.5 becomes 100 wide, moved right by 50.
    /// </summary>
    private static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + ((r.width - w) * pivot.X), r.y, w, r.height);
        }

        var h = r.width / aspect;
        return new Rect(r.x, r.y + ((r.height - h) * pivot.Y), r.width, h);
    }

    private void AddFilled(UIMeshBuilder vh, Rect r, Vector2 uvMin, Vector2 uvMax, ByteColor c)
    {
        if (fillAmount <= 0)
        {
            // An empty fill adds no vertices.
            return;
        }

        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;
        Vector2 t0 = uvMin, t1 = uvMax;
        if (fillMethod == FillMethod.Horizontal)
        {
            Cut(ref x0, ref x1, ref t0.X, ref t1.X, fillAmount, fillOrigin == 1);
        }
        else
        {
            Cut(ref y0, ref y1, ref t0.Y, ref t1.Y, fillAmount, fillOrigin == 1);
        }

        AddQuad(vh, x0, y0, x1, y1, t0, t1, c);
    }

    /// <summary>
    /// Trims position and texture range by the same fraction, so the sprite is revealed rather than
    /// squeezed. From 0 to 200 with amount 0.25 and fromHigh, lo becomes 150 and a 0 to 1 texture
    /// range starts at 0.75.
    /// </summary>
    private static void Cut(ref float lo, ref float hi, ref float tLo, ref float tHi, float amount, bool fromHigh)
    {
        if (fromHigh)
        {
            lo = hi - ((hi - lo) * amount);
            tLo = tHi - ((tHi - tLo) * amount);
        }
        else
        {
            hi = lo + ((hi - lo) * amount);
            tHi = tLo + ((tHi - tLo) * amount);
        }
    }

    private void AddSliced(UIMeshBuilder vh, Rect r, Vector2 uvMin, Vector2 uvMax, ByteColor c)
    {
        var s = sprite!;
        var border = s.border / pixelsPerUnit;
        // One scale for both axes keeps corners in proportion. Borders of 40 and 40 in a width of
        // 40 give 0.5, so each takes 20 and the middle column vanishes.
        var scale = MathF.Min(
            Fit(border.X + border.Z, r.width),
            Fit(border.Y + border.W, r.height));
        border *= scale;
        Span<float> xs = [r.xMin, r.xMin + border.X, r.xMax - border.Z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + border.Y, r.yMax - border.W, r.yMax];
        var w = Math.Max(1, s.texture.width);
        var h = Math.Max(1, s.texture.height);
        // Uses the unscaled border in texture pixels, so shrunken corners still show their whole
        // artwork.
        Span<float> us = [uvMin.X, uvMin.X + (s.border.X / w), uvMax.X - (s.border.Z / w), uvMax.X];
        Span<float> vs = [uvMin.Y, uvMin.Y + (s.border.Y / h), uvMax.Y - (s.border.W / h), uvMax.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !fillCenter)
                {
                    continue;
                }

                // Skips cells with no area, such as a side without a border or a middle squeezed
                // out by scaling.
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0)
                {
                    continue;
                }

                AddQuad(vh, xs[col], ys[row], xs[col + 1], ys[row + 1], new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), c);
            }
        }
    }

    /// <summary>How much borders must shrink to fit in a length.</summary>
    private static float Fit(float borders, float length) => borders > length && borders > 0 ? length / borders : 1f;

    /// <summary>
    /// Corners run top left, top right, bottom right, bottom left, the same order as the base
    /// graphic's quad.
    /// </summary>
    private static void AddQuad(UIMeshBuilder vh, float x0, float y0, float x1, float y1, Vector2 uv0, Vector2 uv1, ByteColor c) =>
        vh.AddQuadVertices(
            new UIVertex(new Vector3(x0, y1, 0), c, new Vector2(uv0.X, uv1.Y)),
            new UIVertex(new Vector3(x1, y1, 0), c, uv1),
            new UIVertex(new Vector3(x1, y0, 0), c, new Vector2(uv1.X, uv0.Y)),
            new UIVertex(new Vector3(x0, y0, 0), c, uv0));
}
