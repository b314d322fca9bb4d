using System.Numerics;

namespace Engine;

/// <summary>
/// A flat polygon on an object, in its local x/y plane: a hit area for shapes that are not
/// rectangles. Points are tested in world space through the object's transform (even-odd rule).
/// </summary>
public class PolygonArea : Component
{
    [SerializeField]
    private Vector2[] m_Points = [];

    /// <summary>The corners in local coordinates, in order (either winding).</summary>
    public Vector2[] points
    {
        get => m_Points;
        set => m_Points = value ?? [];
    }

    public bool OverlapPoint(Vector2 worldPoint)
    {
        var local = transform.InverseTransformPoint(new Vector3(worldPoint, 0));
        var p = new Vector2(local.X, local.Y);
        var inside = false;
        for (int i = 0, j = m_Points.Length - 1; i < m_Points.Length; j = i++)
        {
            var a = m_Points[i];
            var b = m_Points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
