using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A part of a texture drawn by images: its pixel rectangle in the texture (origin bottom left),
/// pivot (fraction of the rectangle), pixels per unit and nine-slice border in pixels (left,
/// bottom, right, top).
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public string name { get; set; }

    public Texture texture { get; }

    public Rect rect { get; }

    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    public Vector4 border { get; }

    /// <summary>Texture coordinates of the rectangle: minimum corner and maximum corner.</summary>
    public (Vector2 min, Vector2 max) uv
    {
        get
        {
            var w = Math.Max(1, texture.width);
            var h = Math.Max(1, texture.height);
            return (new Vector2(rect.xMin / w, rect.yMin / h), new Vector2(rect.xMax / w, rect.yMax / h));
        }
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture.name, texture, rect, pivot, pixelsPerUnit > 0 ? pixelsPerUnit : 100f, border);
    }
}
