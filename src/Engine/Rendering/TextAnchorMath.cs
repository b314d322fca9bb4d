using System.Numerics;

namespace Engine;

/// <summary>Places a text box of a size by its anchor.</summary>
internal static class TextAnchorMath
{
    /// <summary>
    /// The top left corner (screen space, y up) of a box of <paramref name="size"/> whose
    /// <paramref name="anchor"/> point is at <paramref name="point"/>.
    /// </summary>
    public static Vector2 TopLeft(TextAnchor anchor, Vector2 point, Vector2 size)
    {
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        return new Vector2(point.X - (size.X * column * 0.5f), point.Y + (size.Y * row * 0.5f));
    }
}
