/*
 * Drives RecastNavMeshQuery as a scene component: loading a mesh, finding a corridor of polygons,
 * smoothing it into points and drawing it. CreateQuery builds the scene and calls Initialize; a
 * test then calls GeneratePath or SmoothGeneratedPath before it reads polys, polyCount or
 * SmoothPath. The corridor, steering and range helpers are static and are also tested directly
 * with small inputs. SceneTest supplies the temporary folder and the captured log.
 */
using System.Numerics;
using Engine;
using Ostrel;

namespace Nav.Tests;

public sealed class PathFollowingTests : SceneTest
{
    private string WriteField()
    {
        var path = Path.Combine(TempFolder, "field.navmesh");
        File.WriteAllBytes(path, BakedMaps.Field);
        return path;
    }

    /// <summary>
    /// The file path and both markers must be set before Initialize, which reads the file. No path
    /// exists yet when this returns.
    /// </summary>
    private RecastNavMeshQuery CreateQuery(Vector3 start, Vector3 end)
    {
        var startMarker = new SceneObject("start");
        startMarker.transform.position = start;
        var endMarker = new SceneObject("end");
        endMarker.transform.position = end;
        var query = new SceneObject("navigation").AddComponent<RecastNavMeshQuery>();
        query.FilePath = WriteField();
        query.StartPosition = startMarker;
        query.EndPosition = endMarker;
        query.Initialize();
        return query;
    }

    /// <summary>
    /// SmoothPath is a flat array of x, y, z, so point i starts at i * 3. Only indices below
    /// SmoothPathNum hold points of the current path.
    /// </summary>
    private static Vector3 Point(RecastNavMeshQuery query, int i) =>
        new(query.SmoothPath[i * 3], query.SmoothPath[i * 3 + 1], query.SmoothPath[i * 3 + 2]);

    [Fact]
    public void SmoothingOverOpenGroundStepsHalfAMetreToTheTarget()
    {
        var query = CreateQuery(new Vector3(5, 0, 30), new Vector3(12, 0, 30));
        query.SmoothGeneratedPath();
        Assert.True(query.doneSmoothing);
        Assert.True(query.polyCount > 0);
        Assert.True(Log.ContainsPrefix(LogLevel.Info, "Found start position status: Success, Ref "));
        Assert.True(Log.ContainsPrefix(LogLevel.Info, "Found end position status: Success, Ref "));
        var n = query.SmoothPathNum;
        // Seven metres in half-metre steps give 14 steps and so 15 points with the start; a
        // sixteenth may appear when rounding leaves a short rest before the target.
        Assert.InRange(n, 15, 16);
        // The last step is left out because it covers whatever distance remains. Height is set to
        // zero since the step length is checked on the ground plane only.
        for (var i = 1; i < n - 1; i++)
        {
            Assert.Equal(0.5f, Vector3.Distance(Point(query, i - 1) with { Y = 0 }, Point(query, i) with { Y = 0 }), 2);
        }
        var last = Point(query, n - 1);
        Assert.Equal(12f, last.X, 4);
        Assert.Equal(30f, last.Z, 4);
    }

    [Fact]
    public void SmoothingThroughAJumpLinkInsertsItsStartAndContinuesFromItsEnd()
    {
        // The first link of the field leads from (38, 0, 65) up onto the platform at (41.5, 2, 65).
        var query = CreateQuery(new Vector3(34, 0, 65), new Vector3(45, 2, 66));
        query.SmoothGeneratedPath();
        var points = Enumerable.Range(0, query.SmoothPathNum).Select(i => Point(query, i)).ToList();
        // The ground lies near 0 and the platform near 2, so the first point above 1.5 is the
        // landing point of the link.
        var jump = points.FindIndex(p => p.Y > 1.5f);
        // FindIndex gives -1 when no point is high enough, so this also fails if the path never
        // took the jump.
        Assert.True(jump > 1, string.Join(" ", points));
        // Just before the jump: the link's start, stored so that the count before the jump is even.
        var linkStart = points[jump - 1];
        Assert.True(Vector2.Distance(new(linkStart.X, linkStart.Z), new(38, 65)) < 0.7f, linkStart.ToString());
        Assert.Equal(0, jump % 2);
        Assert.True(Vector2.Distance(new(points[jump].X, points[jump].Z), new(41.5f, 65)) < 0.7f, points[jump].ToString());
        Assert.Equal(45f, points[^1].X, 3);
        Assert.Equal(66f, points[^1].Z, 3);
    }

    [Fact]
    public void SmoothingWithoutACorridorGivesAnEmptyPath()
    {
        var query = CreateQuery(new Vector3(-30, 0, 30), new Vector3(-40, 0, 30));
        query.SmoothGeneratedPath();
        Assert.Equal(0, query.polyCount);
        Assert.Equal(0, query.SmoothPathNum);
        // The flag means that smoothing has ended, not that it found a path; callers must look at
        // SmoothPathNum for that.
        Assert.True(query.doneSmoothing);
    }

    [Fact]
    public void FixupCorridorReplacesThePartUpToTheFurthestSharedPolygon()
    {
        long[] path = [1, 2, 3, 4, 0, 0];
        // Polygon 2 is the furthest one in both lists. The corridor up to and including it is
        // replaced by the visited list read backwards from its end to 2, giving 5, 2, and the old
        // tail 3, 4 follows.
        Assert.Equal(4, RecastNavMeshQuery.FixupCorridor(path, 4, 6, [1, 2, 5], 3));
        Assert.Equal(new long[] { 5, 2, 3, 4 }, path[..4]);

        long[] unrelated = [1, 2, 3];
        // With no polygon in common the corridor and its length stay as they were.
        Assert.Equal(3, RecastNavMeshQuery.FixupCorridor(unrelated, 3, 3, [7, 8], 2));
        Assert.Equal(new long[] { 1, 2, 3 }, unrelated);

        // A visited list longer than the room left cuts the tail.
        long[] full = [1, 2, 3];
        // The shared polygon is 1, so the visited part 8, 9, 1 already fills all three places and
        // the old tail 2, 3 is dropped.
        Assert.Equal(3, RecastNavMeshQuery.FixupCorridor(full, 3, 3, [1, 9, 8], 3));
        Assert.Equal(new long[] { 8, 9, 1 }, full);
    }

    [Fact]
    public void SteerTargetSkipsCornersWithinTheMinimumDistance()
    {
        var query = CreateQuery(new Vector3(5, 0, 30), new Vector3(12, 0, 30));
        query.GeneratePath();
        // The polys buffer may be longer than the corridor, so only the first polyCount entries
        // are taken.
        var corridor = query.polys[..query.polyCount];
        var start = new Vector3(5, 0.2f, 30);
        // The target is 5 mm away and the minimum distance is 10 mm, so even the end corner is
        // skipped and there is nothing left to steer to.
        Assert.False(RecastNavMeshQuery.GetSteerTarget(query._navMeshQuery!, start, start + new Vector3(0.005f, 0, 0),
            0.01f, corridor, corridor.Length, out _, out _, out _));
        var points = new Vector3[3];
        var count = 1;
        Assert.True(RecastNavMeshQuery.GetSteerTarget(query._navMeshQuery!, start, new Vector3(12, 0.2f, 30), 0.01f,
            corridor, corridor.Length, out var steer, out var flags, out var steerRef, points, ref count));
        Assert.Equal(12f, steer.X, 3);
        Assert.Equal(start.Y, steer.Y);
        // The flags are a bit set, so the end bit is masked out before the comparison.
        Assert.Equal(RecastNavMeshQuery.StraightPathEnd, flags & RecastNavMeshQuery.StraightPathEnd);
        Assert.Equal(0, steerRef); // the end corner lies on no polygon of its own
        Assert.Equal(2, count);
    }

    /// <summary>
    /// The rows at exactly 0.5 and exactly 1 expect false, so both limits are exclusive. The row
    /// with a height difference of 0.9 passes with a radius of 0.5, which shows that height is
    /// compared separately and doesn't count towards the radius.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0.5f, true)]
    [InlineData(0.5f, 0f, 0.5f, false)]
    [InlineData(0f, 0.9f, 0.5f, true)]
    [InlineData(0f, 1f, 0.5f, false)]
    public void InRangeIsStrictlyWithinTheRadiusAndHeight(float dx, float dy, float r, bool expected)
    {
        Assert.Equal(expected, RecastNavMeshQuery.InRange(new Vector3(1, 1, 1), new Vector3(1 + dx, 1 + dy, 1), r, 1f));
        // This overload gets the horizontal offset on z instead of x, so the two calls together
        // cover both ground axes.
        Assert.Equal(expected, RecastNavMeshQuery.InRange(1, 1, 1, new Vector3(1, 1 + dy, 1 + dx), r, 1f));
    }

    [Fact]
    public void CorridorGeometryColoursTheEndPolygons()
    {
        var query = CreateQuery(new Vector3(10, 0, 30), new Vector3(30, 0, 30));
        query.GeneratePath();
        // At least three polygons are needed, or there would be none between start and end to
        // carry the corridor colour.
        Assert.True(query.polyCount > 2);
        query.BuildPathGeometry(query.startRef, query.endRef, query.polys, query.polyCount);
        var colors = query.PathGeometry.Colors;
        // Colours run parallel to the vertices, with the start polygon first and the end polygon
        // last, so the first and last entries identify the two ends.
        Assert.Equal(query.PathGeometry.Vertices.Count, colors.Count);
        Assert.Equal(RecastNavMeshQuery.StartPolyColor, colors[0]);
        Assert.Equal(RecastNavMeshQuery.EndPolyColor, colors[^1]);
        Assert.Contains(RecastNavMeshQuery.CorridorColor, colors);

        query.mat = new Material(Shader.Default);
        query.DrawPathGeometry();
        var drawn = query.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Same(query.mesh, drawn);
        Assert.Equal(query.PathGeometry.Vertices, drawn.vertices);
        Assert.Equal(query.PathGeometry.Triangles, drawn.triangles);
        Assert.Equal(drawn.vertexCount, drawn.normals.Length);
        Assert.Equal(new Color(128 / 255f, 25 / 255f, 0, 192 / 255f), drawn.colors[0]);
        Assert.Same(query.mat, query.GetComponent<MeshRenderer>()!.sharedMaterial);

        // A second drawing refills the same mesh, renderer and filter.
        query.BuildPathGeometry(query.startRef, query.startRef, query.polys, 1);
        // The geometry now holds a single polygon, so the vertex count below also shows that the
        // vertices of the longer corridor are gone from the reused mesh.
        query.DrawPathGeometry();
        Assert.Same(drawn, query.mesh);
        Assert.Equal(query.PathGeometry.Vertices.Count, drawn.vertexCount);
        Assert.Single(query.sceneObject.GetComponents<MeshRenderer>());
    }

    [Fact]
    public void FileErrorsDuringInitializeReachTheCallerAndLeaveNoMeshOrCrowd()
    {
        var query = CreateQuery(new Vector3(5, 0, 30), new Vector3(12, 0, 30));
        // The first Initialize succeeded, so the nulls further down mean that a failed one
        // discards the earlier query and crowd.
        Assert.NotNull(query.Crowd);
        var broken = Path.Combine(TempFolder, "broken.navmesh");
        File.WriteAllBytes(broken, BakedMaps.Field[..100]);
        query.FilePath = broken;
        Assert.Throws<InvalidDataException>(query.Initialize);
        Assert.Null(query._navMeshQuery);
        Assert.Null(query.Crowd);
        query.FilePath = Path.Combine(TempFolder, "missing.navmesh");
        Assert.Throws<FileNotFoundException>(query.Initialize);
    }

    [Fact]
    public void AResourceNameLoadsTheXmlFormOfTheGraph()
    {
        // The Resources folder is looked up under the data folder, so that one moves to the
        // temporary folder while the other two paths keep their current values.
        Application.SetPaths(dataFolder: TempFolder, streamingAssetsFolder: Application.streamingAssetsPath,
            savedDataFolder: Application.savedDataPath);
        Directory.CreateDirectory(Path.Combine(TempFolder, "Resources"));
        var graph = NavMeshFileReader.Read(BakedMaps.Field);
        var xml = new StringWriter();
        new System.Xml.Serialization.XmlSerializer(typeof(NavMeshSerializer)).Serialize(xml, graph);
        var text = xml.ToString();
        Assert.Contains("<Area>", text, StringComparison.Ordinal);
        Assert.Contains("<float>", text, StringComparison.Ordinal);
        // The empty tile slots are written as nil elements, so this makes sure that the XML reader
        // meets null tiles too.
        Assert.Contains("xsi:nil=\"true\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("_areaAndType", text, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(TempFolder, "Resources", "field.xml"), text);

        var query = new SceneObject("navigation").AddComponent<RecastNavMeshQuery>();
        query.FilePath = "field";
        query.Initialize();
        // Bytes from the writer stand in for a deep comparison of the two graphs.
        Assert.Equal(NavMeshFileWriter.Write(graph),
            NavMeshFileWriter.Write(NavMeshSerializer.Decompose(query._navMeshQuery!.Mesh!)));

        // The text declares an entity in a document type and uses it; loading it must end in
        // InvalidDataException.
        File.WriteAllText(Path.Combine(TempFolder, "Resources", "bad.xml"), "<!DOCTYPE x [<!ENTITY e \"boom\">]><NavMeshSerializer>&e;</NavMeshSerializer>");
        query.FilePath = "bad";
        Assert.Throws<InvalidDataException>(query.Initialize);
        query.FilePath = "../escape";
        Assert.Throws<InvalidDataException>(query.Initialize);
    }
}
