using System.Numerics;

namespace Engine;

/// <summary>
/// A flat polygon on its object (points in the object's x-y plane, plus <see cref="offset"/>)
/// that answers whether a world point falls inside it: the hit area of a UI element that is not
/// a rectangle. Points on the edge count as inside by the even-odd rule's half-open edges.
/// </summary>
public sealed class PolygonHitShape : Component
{
    private Vector2[] polygon = [];

    public Vector2 offset;

    public Vector2[] points
    {
        get => [.. polygon];
        set => polygon = [.. value];
    }

    public int pointCount => polygon.Length;

    /// <summary>True when <paramref name="worldPoint"/>, brought into the object's plane, lies inside the polygon (never for fewer than three points).</summary>
    public bool Contains(Vector3 worldPoint)
    {
        var local = Vector3.Transform(worldPoint, transform.worldToLocalMatrix);
        return Contains(polygon, new Vector2(local.X, local.Y) - offset);
    }

    /// <summary>The even-odd test: a ray to the right of <paramref name="p"/> crosses the outline an odd number of times.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> outline, Vector2 p)
    {
        if (outline.Length < 3)
        {
            return false;
        }

        var inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            Vector2 a = outline[i], b = outline[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
