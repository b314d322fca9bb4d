using System.Numerics;
using Ostrel;

namespace Nav.Tests;

/// <summary>Wall hits on the baked field: the wall along z at x 20..20.5 stops walkers at x 19.5.</summary>
public class WallHitTests
{
    private static readonly Lazy<Map> SharedField = new(() => BakedMaps.Load(BakedMaps.Field));

    private static Map Field => SharedField.Value;

    [Fact]
    public void RaycastTowardOpenGroundTravelsTheWholeLength()
    {
        var hit = new HitWallParam();
        Assert.True(Field.Raycast(new Vector3(10, 0, 30), 0, 5, hit));
        Assert.Equal(0, hit.hitLength);
        Assert.Equal(0, hit.tangentDir);
        Assert.Equal(10, hit.hitPos[0], 3);
        Assert.Equal(35, hit.hitPos[2], 3);
        Assert.InRange(hit.hitPos[1], 0, 0.5f);
        Assert.True(hit.polyCount > 0);
        Assert.Same(Field.m_pathPolys, hit.pathPolys);
        Assert.Equal(hit.pathPolys![hit.polyCount - 1], hit.hitRef);
    }

    [Theory]
    // The wall's normal has bearing 270: the slide runs north (0) or south (180), 2 degrees off the wall.
    [InlineData(90f, 358f)]   // head-on, a = 180: b - 92
    [InlineData(60f, 358f)]   // a = 150: b - (a - 90) - 2
    [InlineData(120f, 182f)]  // a = 210: 270 - a + b + 2
    public void RaycastIntoAWallReportsTheLeftoverLengthAndTheSlideBearing(float bearing, float tangent)
    {
        var hit = new HitWallParam();
        Assert.True(Field.Raycast(new Vector3(18.5f, 0, 30), bearing, 4, hit));
        var travelled = MathF.Sqrt(MathF.Pow(hit.hitPos[0] - 18.5f, 2) + MathF.Pow(hit.hitPos[2] - 30, 2));
        Assert.Equal(19.5f, hit.hitPos[0], 2);
        Assert.Equal(4 - travelled, hit.hitLength, 2);
        Assert.Equal(tangent, hit.tangentDir, 2);
    }

    [Fact]
    public void HitWallTangentProbesFromThePolygonCentreOutward()
    {
        // Next to the wall the probe out of the polygon meets it; in the open it does not.
        Assert.Equal(1, Field.GetHitWallTangentAngle(19.4f, 30, 0, 90, out var tangent));
        Assert.NotEqual(0, tangent);
        Assert.Equal(0, Field.GetHitWallTangentAngle(-5, 30, 0, 90, out tangent));
        Assert.Equal(0, tangent);
    }

    [Fact]
    public void MoveAlongSurfaceSlidesAlongTheWall()
    {
        Assert.True(Field.MoveAlongSurface(new Vector3(19, 0, 30), 60, 4, out var reached));
        Assert.Equal(19.5f, reached.X, 2);
        Assert.True(reached.Z > 30);
        Assert.False(new Map().MoveAlongSurface(Vector3.Zero, 0, 1, out reached));
        Assert.Equal(Vector3.Zero, reached);
    }

    [Fact]
    public void PolygonCentreIsTheAverageOfTheListedVertices()
    {
        Map.CalcPolyCenter(out var centre, [0, 2, 3], 2, [0, 0, 0, 9, 9, 9, 2, 4, 6, 8, 8, 8]);
        Assert.Equal(new Vector3(1, 2, 3), centre);
    }

    [Fact]
    public void ClearedHitRecordDropsThePolygons()
    {
        var hit = new HitWallParam();
        Field.Raycast(new Vector3(18.5f, 0, 30), 90, 4, hit);
        hit.Clear();
        Assert.Equal([0f, 0f, 0f], hit.hitPos);
        Assert.Null(hit.pathPolys);
        Assert.Equal((0, 0f, 0f, 0L), (hit.polyCount, hit.hitLength, hit.tangentDir, hit.hitRef));
    }
}
