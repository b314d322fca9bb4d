/*
 * Fills the object's rectangle with a single quad, tinted by the graphic's colour, and marks the
 * vertices dirty whenever the texture or its selected part is assigned.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a whole texture (or the part <see cref="uvRect"/> selects), such as a render target or a video frame.</summary>
public class RawImage : ClippableGraphic
{
    [SavedField]
    private Texture? m_Texture;

    [SavedField]
    private Rect m_UVRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            m_Texture = value;
            SetVerticesDirty();
        }
    }

    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// With no texture set, a white one stands in, so the quad still has something to sample.
    /// </summary>
    public override Texture mainTexture => texture ?? Texture2D.whiteTexture;

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        var r = rectangleTransform.rect;
        var uv = uvRect;
        ByteColor c = color;
        // Corners run top-left, top-right, bottom-right, bottom-left, each paired with the same
        // corner of uvRect; a uvRect of (0, 0, 0.5, 1) stretches the texture's left half over the
        // rectangle.
        vh.AddQuadVertices(
            new UIVertex(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(uv.xMin, uv.yMax)),
            new UIVertex(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(uv.xMax, uv.yMax)),
            new UIVertex(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(uv.xMax, uv.yMin)),
            new UIVertex(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(uv.xMin, uv.yMin)));
    }
}
