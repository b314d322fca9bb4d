using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Marks a jump link in a scene for the mesh builder: it starts at this object and ends at
/// <see cref="EndPosition"/>. The editor draws its end spheres and the arc between them.
/// </summary>
public sealed class OffMeshConnector : SceneBehaviour
{
    public const int ArcSegments = 8;
    public static readonly Vector4 ArcColor = new(192 / 255f, 0, 128 / 255f, 192 / 255f);

    public Vector3 EndPosition;
    public float Radius = 0.6f;
    public bool Bidirectional = true;
    public short Area;
    public int Flags;
    public long Id;

    public Vector3 StartPosition => transform.position;

    /// <summary>The arc's points from u = 0.05 to 0.95: a parabola a quarter of the link's length high.</summary>
    public Vector3[] ArcPoints()
    {
        var start = StartPosition;
        var d = EndPosition - start;
        var k = 0.25f * d.Length();
        var points = new Vector3[ArcSegments + 1];
        for (var i = 0; i <= ArcSegments; i++)
        {
            var u = 0.05f + i * 0.1125f;
            var lift = 2 * u - 1;
            points[i] = start + d * u + new Vector3(0, k * (1 - lift * lift), 0);
        }
        return points;
    }
}
