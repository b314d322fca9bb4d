/*
 * Checks the queries of Map: nearest position, surface ray, paths, line search, heights, flags and
 * random points. They run on one shared Field bake, or on hand-made quad strips where a test needs
 * an exact gap or corridor length. TryPath leaves its corners in the map, where straightPathCount,
 * m_pointFlags and GetPathPoint read them, so a test must run its own path before reading.
 * GetNavPath writes into the caller's arrays instead. The line search is compared with a plain
 * loop that probes step by step.
 */
using System.Numerics;
using Engine;
using Ostrel;

namespace Nav.Tests;

/// <summary>The path queries on the baked field (walls at x 20..20.5 and z 40..40.5, agent radius 0.5).</summary>
public class MapQueryTests
{
    /// <summary>
    /// The bake is loaded once, on first use, and shared by the tests of this class. Corners left
    /// by one test are still there for the next.
    /// </summary>
    private static readonly Lazy<Map> SharedField = new(() => BakedMaps.Load(BakedMaps.Field));

    private static Map Field => SharedField.Value;

    [Fact]
    public void NearestPositionOffTheMeshIsNotFoundAndKeepsTheInput()
    {
        Assert.False(Field.TryNearestPos(-3, 0, 50, out var pos));
        Assert.Equal(new Vector3(-3, 0, 50), pos);
        Assert.True(Field.TryNearestPos(10, 5, 10, out pos));
        Assert.Equal(10, pos.X, 3);
        Assert.Equal(10, pos.Z, 3);
        Assert.InRange(pos.Y, 0, 0.5f);
    }

    [Fact]
    public void NearestPositionOverAHoleInAHandMadeMeshIsNotFound()
    {
        // The strips cover x 0 to 3 and 5 to 8, so x 4 is in the gap, 1 m from either side. The
        // last check uses the same height over a quad, which shows that the gap and not the height
        // causes the miss.
        var map = BakedMaps.Load(NavMeshFileWriter.Write(HandMadeMesh.Strips((0, 3), (5, 3))));
        Assert.False(map.TryNearestPos(4, 10, 0.5f, out var pos));
        Assert.Equal(new Vector3(4, 10, 0.5f), pos);
        Assert.True(map.TryNearestPos(2.5f, 10, 0.5f, out _));
    }

    [Fact]
    public void RaycastStopsAtTheWallAndReachesOpenGroundExactly()
    {
        var hit = Field.TryRaycast(10, 0, 30, 30, 0, 30);
        // The wall's face at x 20 less the agent radius of 0.5.
        Assert.Equal(19.5f, hit.X, 2);
        Assert.Equal(30, hit.Z, 3);
        // Interpolated between the snapped start and the requested end, height included.
        Assert.True(Field.TryNearestPos(10, 0, 30, out var snapped));
        // t is the share of the way covered, about 9.5 / 20 = 0.475. The height follows the
        // straight line from the snapped start to the requested end, so it is not the height of
        // the mesh at the hit.
        var t = (hit.X - snapped.X) / (30 - snapped.X);
        Assert.Equal(snapped.Y + (0 - snapped.Y) * t, hit.Y, 4);

        // A ray that meets no border returns the requested end as given, even its height of 7. A
        // start off the mesh returns the start.
        Assert.Equal(new Vector3(15, 7, 31), Field.TryRaycast(10, 0, 30, 15, 7, 31));
        Assert.Equal(new Vector3(-3, 0, 50), Field.TryRaycast(-3, 0, 50, 10, 0, 50));
    }

    [Fact]
    public void PathAroundAWallTurnsAtItsEnd()
    {
        Assert.True(Field.TryPath(10, 0, 30, 30, 0, 30));
        Assert.True(Field.straightPathCount > 2);
        Assert.True(Field.GetPathPoint(0, out var first));
        Assert.Equal(10, first.X, 3);
        Assert.True(Field.GetPathPoint(Field.straightPathCount - 1, out var last));
        Assert.Equal(30, last.X, 3);
        Assert.Equal(30, last.Z, 3);
        // Every corner between goes round the north end of the wall (z 50).
        for (var i = 1; i < Field.straightPathCount - 1; i++)
        {
            Field.GetPathPoint(i, out var corner);
            Assert.InRange(corner.Z, 50, 51.5f);
        }
        // The flags are Detour's: 1 for the start corner and 2 for the end corner.
        Assert.Equal(1, Field.m_pointFlags[0]);
        Assert.Equal(2, Field.m_pointFlags[Field.straightPathCount - 1]);
        Assert.False(Field.GetPathPoint(Field.straightPathCount, out _));
        Assert.False(Field.GetPathPoint(-1, out _));
    }

    [Fact]
    public void PathToAPointOffTheMeshEndsWhereARayFromTheStartMeetsTheBorder()
    {
        // A target off the mesh does not make the path fail: it is replaced by the place where the
        // ray toward it stops.
        Assert.True(Field.TryPath(10, 0, 30, -10, 0, 30));
        Field.GetPathPoint(Field.straightPathCount - 1, out var last);
        Assert.Equal(Field.TryRaycast(10, 0, 30, -10, 0, 30).X, last.X, 3);
        Assert.InRange(last.X, 0.4f, 1f);
        Assert.Equal(30, last.Z, 3);
    }

    [Fact]
    public void PathToAnUnreachablePlatformFailsAndClearsTheCorners()
    {
        // This path leaves corners behind, so the zero count below proves that the failing call
        // clears them.
        Assert.True(Field.TryPath(10, 0, 30, 12, 0, 30));
        // The platform itself is on the mesh, so the path fails for want of a connection and not
        // for want of a target.
        Assert.True(Field.TryNearestPos(85, 3, 9, out _));
        Assert.False(Field.TryPath(10, 0, 30, 85, 3, 9));
        Assert.Equal(0, Field.straightPathCount);
        Assert.False(Field.GetPathPoint(0, out _));
    }

    [Fact]
    public void PathWithinOnePolygonHasTwoCorners()
    {
        var map = BakedMaps.Load(NavMeshFileWriter.Write(HandMadeMesh.Strips((0, 4))));
        // Both points lie in the second quad, x 1 to 2, so the path is just its start and end.
        Assert.True(map.TryPath(1.2f, 0, 0.3f, 1.8f, 0, 0.7f));
        Assert.Equal(2, map.straightPathCount);
        Assert.True(map.GetPathPoint(1, out var end));
        Assert.Equal(new Vector3(1.8f, 0, 0.7f), end);
        Assert.False(map.GetPathPoint(2, out _));
    }

    [Fact]
    public void PathPointTakesTheNextCornerOnlyWhenItIsBetweenTenthAndOneMetreAway()
    {
        // Corner past the wall's north end (19.75, 50.75): 0.265 m² away from (19.3, 50.5).
        Assert.True(Field.TryPathPoint(19.3f, 0, 50.5f, 22, 0, 50.5f, out var step));
        Assert.Equal(19.75f, step.X, 2);
        Assert.Equal(50.75f, step.Z, 2);

        // Far corner: the surface ray toward the end, which stops at the wall.
        var start = new Vector3(19, 0, 30);
        var end = new Vector3(22, 0, 30);
        // The wall has to be rounded near z 50, some 20 m away, so the next corner is too far and
        // the ray is used.
        Assert.True(Field.TryPathPoint(start.X, start.Y, start.Z, end.X, end.Y, end.Z, out step));
        Assert.Equal(Field.RayCastNearestEndPos(start, end), step);
        Assert.Equal(19.5f, step.X, 2);

        // Near corner (d² = 0.0025): the ray again, which reaches the end on open ground.
        start = new Vector3(10, 0, 10);
        end = new Vector3(10, 0, 10.05f);
        // The end is 0.05 m away, and 0.05² = 0.0025, too close to count as a corner to walk to.
        Assert.True(Field.TryPathPoint(start.X, start.Y, start.Z, end.X, end.Y, end.Z, out step));
        Assert.Equal(Field.RayCastNearestEndPos(start, end), step);
        Assert.Equal(10.05f, step.Z, 4);
    }

    [Fact]
    public void LineSearchBetweenCloseTwoPointsDoesNotProbe()
    {
        // The number of probes is twice the distance, cut to a whole number: 2 * 0.4 = 0.8 gives
        // none. The search therefore fails although both points are on the mesh.
        Assert.False(Field.FindNearestPosLine(new Vector3(10, 0, 10), new Vector3(10.4f, 0, 10), out _, out _));
        // Off the mesh toward a point on it: the first probe on the mesh wins.
        Assert.True(Field.FindNearestPosLine(new Vector3(-3, 0, 30), new Vector3(3, 0, 30), out var found, out var polyRef));
        // Reference 0 stands for no polygon.
        Assert.NotEqual(0, polyRef);
        Assert.InRange(found.X, 0.4f, 3);
    }

    /// <summary>
    /// The lines come in from different sides, one of them with a height. The fourth stays at
    /// negative x, where there is no mesh, so it covers the search that finds nothing.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LinesAcrossTheField => new()
    {
        { new Vector3(-150, 0, 30), new Vector3(10, 0, 30) },
        { new Vector3(250, 3, 250), new Vector3(10, 0, 10) },
        { new Vector3(62, 0, 22), new Vector3(62, 0, -200) },
        { new Vector3(-40, 0, -40), new Vector3(-20, 0, 140) },
        { new Vector3(130, 0, 50), new Vector3(70, 0, 50) },
    };

    [Theory]
    [MemberData(nameof(LinesAcrossTheField))]
    public void LineSearchFindsWhatProbingEveryHalfMetreFinds(Vector3 pos, Vector3 start)
    {
        var found = Field.FindNearestPosLine(pos, start, out var point, out var polyRef);
        var d = start - pos;
        // For the first row the distance is 160 m, which makes 320 probes. Cutting to a whole
        // number means a step is never shorter than half a metre, apart from rounding.
        var n = (int)(2f * d.Length());
        var expected = (Found: false, Point: default(Vector3), Ref: 0L);
        // Counting from 1 leaves out pos itself, and the last probe falls on start. The loop ends
        // at the first hit, so the result is the one nearest to pos along the line.
        for (var i = 1; i <= n && !expected.Found; i++)
        {
            if (Field.FindNearestPos(pos + d * i / n, out var p, out var r, new Vector3(0.5f, 4, 0.5f)))
            {
                expected = (true, p, r);
            }
        }
        // The match is exact, reference included. After a failed search the point is not compared,
        // but the reference must be 0.
        Assert.Equal(expected, (found, found ? point : default, polyRef));
    }

    [Fact]
    public void LineSearchFromAFarawayPointProbesOnlyNearTheTiles()
    {
        // Probing the whole line would take about two billion steps, so the search has to skip the
        // stretch that lies away from the tiles. The second line ends at x 5e8 and never comes
        // near them.
        Assert.True(Field.FindNearestPosLine(new Vector3(1e9f, 0, 30), new Vector3(10, 0, 30), out var point, out _));
        Assert.InRange(point.X, 10, 96);
        Assert.False(Field.FindNearestPosLine(new Vector3(1e9f, 0, 30), new Vector3(5e8f, 0, 30), out _, out _));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void LineSearchAndNavPathFromAPointAtNoFiniteDistanceFailWithoutProbing(float x)
    {
        // With an infinite or NaN coordinate the distance gives no usable number of probes, so
        // both calls must fail at once.
        var target = new Vector3(x, 0, 30);
        Assert.False(Field.FindNearestPosLine(target, new Vector3(10, 0, 30), out _, out _));
        Assert.False(Field.GetNavPath(new Vector3(10, 0, 30), target, new Vector3[512], new int[512], out var count));
        Assert.Equal(0, count);
    }

    [Fact]
    public void NavPathAcceptsACorridorCutAtFiveHundredTwelveButNotOneThatStopsShort()
    {
        // 600 linked quads are more than the 512 polygons a corridor holds, and the second strip
        // begins after a gap of 10 m that has no link.
        var map = BakedMaps.Load(NavMeshFileWriter.Write(HandMadeMesh.Strips((0, 600), (610, 10))));
        var corners = new Vector3[512];
        var flags = new int[512];
        // The corridor is cut before it reaches quad 599. GetNavPath still accepts it, while
        // TryPath refuses the same request below.
        Assert.True(map.GetNavPath(new Vector3(0.5f, 0, 0.5f), new Vector3(599.5f, 0, 0.5f), corners, flags, out var count));
        Assert.True(count >= 2);
        Assert.Equal(0.5f, corners[0].X, 3);
        Assert.False(map.TryPath(0.5f, 0, 0.5f, 599.5f, 0, 0.5f));

        Assert.False(map.GetNavPath(new Vector3(0.5f, 0, 0.5f), new Vector3(615.5f, 0, 0.5f), corners, flags, out count));
        // The arrays still hold corners from the earlier call, so a caller must go by count and
        // the return value.
        Assert.Equal(0, count);
        Assert.True(map.GetNavPath(new Vector3(0.5f, 0, 0.5f), new Vector3(100.5f, 0, 0.5f), corners, flags, out count));
        // About a hundred quads in a straight line need no turn, so only the start and end remain.
        Assert.Equal(2, count);
        Assert.Equal(new[] { 1, 2 }, flags[..2]);
        Assert.Equal(100.5f, corners[1].X, 3);
    }

    [Fact]
    public void GroundHeightsAndFlagsComeFromThePolygons()
    {
        // Off the mesh the input comes back whole, with its height of 9.
        Assert.Equal(new Vector3(-3, 9, 50), Field.GetGroundPos(new Vector3(-3, 9, 50)));
        var ground = Field.GetGroundPos(new Vector3(10, 9, 10));
        Assert.InRange(ground.Y, 0, 0.5f);

        Assert.True(Field.FindNearestPos(new Vector3(10, 0, 10), out _, out var walk));
        var height = -1f;
        Field.GetPolyHeight(walk, 10, 10, ref height);
        Assert.Equal(ground.Y, height, 3);
        // Resetting to -1 shows that reference 0 leaves the height untouched.
        height = -1f;
        Field.GetPolyHeight(0, 10, 10, ref height);
        Assert.Equal(-1f, height);
        Assert.True(Field.CheckPolyFlag(walk, 1));
        Assert.False(Field.CheckPolyFlag(walk, 2));
        // Reference 0 has no flags, so even a mask of sixteen set bits does not match.
        Assert.False(Field.CheckPolyFlag(0, 0xffff));
    }

    [Fact]
    public void RandomPointsLieOnTheMesh()
    {
        // The points are random, so the check is repeated; a single draw could pass by luck.
        for (var i = 0; i < 20; i++)
        {
            var p = Field.GetRandomPoint();
            Assert.True(Field.TryNearestPos(p.X, p.Y, p.Z, out var snapped));
            Assert.Equal(p.X, snapped.X, 2);
            // Detour picks a polygon within the radius and a point anywhere on it.
            var q = Field.GetRandomPoint(10, 0, 10, 3);
            Assert.True(Field.TryNearestPos(q.X, q.Y, q.Z, out _));
        }
        using var log = new LogCapture();
        // No mesh lies within 2 m of this centre. The answer is the zero vector, which is also a
        // possible position, so only the log tells the failure apart.
        Assert.Equal(Vector3.Zero, Field.GetRandomPoint(-3.5f, 0, 50, 2));
        Assert.True(log.Contains(LogLevel.Error, "cant find Pos=-3.5,0,50"));
    }

    [Fact]
    public void WithoutAMeshEveryQueryAnswersNotFound()
    {
        var map = new Map();
        // This gives the map a query object but no mesh, so the calls below must answer without
        // one: false, or the input or start point unchanged. The last line goes further and asks a
        // map that was never prepared.
        map.PrepareNavmesh();
        Assert.NotNull(map.GetNavMeshQuery());
        Assert.False(map.TryNearestPos(1, 2, 3, out var pos));
        Assert.Equal(new Vector3(1, 2, 3), pos);
        Assert.Equal(new Vector3(1, 2, 3), map.TryRaycast(1, 2, 3, 4, 5, 6));
        Assert.False(map.TryPath(1, 2, 3, 4, 5, 6));
        Assert.False(map.TryPathPoint(1, 2, 3, 4, 5, 6, out _));
        Assert.Equal(new Vector3(1, 2, 3), map.RayCastNearestEndPos(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
        Assert.False(map.GetNavPath(Vector3.One, Vector3.Zero, new Vector3[512], new int[512], out _));
        Assert.False(map.CheckPolyFlag(1, 1));
        Assert.Equal(new Vector3(1, 2, 3), map.GetGroundPos(new Vector3(1, 2, 3)));
        Assert.Equal(0, new Map().GetNearestPoly(1, 2, 3, Vector3.One, out _));
    }
}
