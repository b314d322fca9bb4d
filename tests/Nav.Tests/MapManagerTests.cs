/*
 * Runs MapManager as a scene component: loading navmesh files by relative path, then sending
 * position, direction and path queries to the map. The loading tests write bake bytes into the
 * content folders with Ship and tell the two bakes apart by a spot that only Field covers. The
 * query tests skip the files and load Field straight into MapManager.map. That map is static and
 * not tied to one manager, so a test has to load the mesh it relies on before it queries.
 */
using System.Numerics;
using Engine;
using Ostrel;

namespace Nav.Tests;

public sealed class MapManagerTests : SceneTest
{
    private readonly MapManager manager;

    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own manager, added after the
    /// SceneTest constructor has run.
    /// </summary>
    public MapManagerTests() => manager = new SceneObject("GameManager").AddComponent<MapManager>();

    private void Ship(string folder, string name, byte[] file) =>
        File.WriteAllBytes(Path.Combine(folder, name), file);

    [Fact]
    public void LoadsFromPackagedContentOrFromTheDataFolderWhenHeldThere()
    {
        Ship(Application.streamingAssetsPath, "map.navmesh", BakedMaps.Field);
        var called = 0;
        Assert.True(manager.InitRecastNavigation("map.navmesh", () => called++));
        Assert.Equal(1, called);
        // The point (60, 60) is on Field but not on Arena, so it tells which file is in use.
        Assert.True(MapManager.map.TryNearestPos(60, 0, 60, out _));

        // The packaged file still exists under the same name, so this load shows that the data
        // folder is looked at first.
        Ship(Application.savedDataPath, "map.navmesh", BakedMaps.Arena);
        Assert.True(manager.InitRecastNavigation("map.navmesh", () => called++));
        Assert.Equal(2, called);
        Assert.False(MapManager.map.TryNearestPos(60, 0, 60, out _));
        Assert.True(MapManager.map.TryNearestPos(5, 0, 5, out _));
    }

    [Fact]
    public void OnAndroidAPackagedFileLoadsOverLaterFrames()
    {
        Application.SetPlatform(DevicePlatform.Android);
        Ship(Application.streamingAssetsPath, "map.navmesh", BakedMaps.Arena);
        MapManager.map.PrepareNavmesh();
        var called = false;
        // Here true means only that loading has begun. The mesh is not ready until the callback
        // runs in a later frame, so queries have to wait for it.
        Assert.True(manager.InitRecastNavigation("map.navmesh", () => called = true));
        Assert.False(called);
        // The wait is limited to 500 frames, and the logged messages become the failure text so
        // that a load error can be read.
        Assert.True(FramesUntil(() => called, 500, realPause: true), string.Join("; ", Log.Entries.Select(e => e.Message)));
        Assert.True(MapManager.map.TryNearestPos(5, 0, 5, out _));
    }

    /// <summary>
    /// The rows climb out of the folder, name an absolute path and give no path at all. Each is
    /// answered with false and an error that ends in the path as it was passed, and a null callback
    /// is accepted.
    /// </summary>
    [Theory]
    [InlineData("../outside.navmesh")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void PathsLeavingTheContentFoldersAreRefused(string path)
    {
        Assert.False(manager.InitRecastNavigation(path, null));
        Assert.True(Log.Contains(LogLevel.Error, "read navmesh bson file fail. " + path));
    }

    [Fact]
    public void MissingFileIsReportedAndTheCallbackStillRuns()
    {
        var called = false;
        Assert.False(manager.InitRecastNavigation("none.navmesh", () => called = true));
        // The callback marks the end of the attempt and not its success, so a caller has to look
        // at the return value.
        Assert.True(called);
        Assert.True(Log.ContainsPrefix(LogLevel.Error, "read navmesh bson file fail. "));
    }

    /// <summary>
    /// The wall at x 20 stops an agent of radius 0.5 at 19.5, and from there only the part of the
    /// move along the wall remains. At 30 degrees that is 4 * 0.866 = 3.46 m and the way counts as
    /// open; at 80 degrees it is 4 * 0.174 = 0.69 m and counts as blocked.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, bool, Vector3> Directions => new()
    {
        // What, position, direction, length, open, about where the walk ends.
        { "+z", new Vector3(10, 0, 30), new Vector3(0, 0, 1), 4, true, new Vector3(10, 0, 34) },
        { "-x", new Vector3(10, 0, 30), new Vector3(-1, 0, 0), 4, true, new Vector3(6, 0, 30) },
        { "zero is +z", new Vector3(10, 0, 30), Vector3.Zero, 4, true, new Vector3(10, 0, 34) },
        { "wall ahead", new Vector3(18.5f, 0, 30), new Vector3(1, 0, 0), 4, false, new Vector3(19.5f, 0, 30) },
        { "30 degrees to the wall", new Vector3(19.4f, 0, 30), new Vector3(0.5f, 0, 0.8660254f), 4, true, new Vector3(19.5f, 0, 33.46f) },
        { "80 degrees to the wall", new Vector3(19.4f, 0, 30), new Vector3(0.9848078f, 0, 0.17364818f), 4, false, new Vector3(19.5f, 0, 30.69f) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void FindNextPosTellsWhetherTheWayAheadIsOpen(string what, Vector3 pos, Vector3 dir, float length, bool open, Vector3 end)
    {
        MapManager.map.InitRecastNavigation(BakedMaps.Field);
        var result = Vector3.Zero;
        Assert.Equal(open, manager.FindNextPos(pos, dir, length, ref result));
        // Only X and Z are compared, within 0.15 m; the height is left out.
        Assert.True(Vector2.Distance(new Vector2(result.X, result.Z), new Vector2(end.X, end.Z)) < 0.15f, $"{what}: {result}");
    }

    [Fact]
    public void NearestPositionFormsLineSearchAndPaths()
    {
        MapManager.map.InitRecastNavigation(BakedMaps.Field);
        // The -1 values would show any write by the failing call, which must leave result as it
        // was.
        var result = new Vector3(-1, -1, -1);
        Assert.False(manager.FindNearestPos(new Vector3(-3, 0, 50), ref result, 0.5f));
        Assert.Equal(new Vector3(-1, -1, -1), result);
        Assert.True(manager.FindNearestPos(new Vector3(-0.2f, 0, 50), ref result, 1f, 1f));
        // The point is 50 m up and the box has no height, yet ground is found, so the Y extent
        // does not limit this form.
        Assert.True(manager.FindNearestPos(new Vector3(10, 50, 10), ref result, new Vector3(0.5f, 0, 0.5f)));
        Assert.Equal(10, result.X, 3);

        var start = new Vector3(3, 0, 30);
        // When no point of the line is on the mesh, the second argument comes back unchanged. The
        // same happens below when the two points are only 0.1 m apart.
        Assert.Equal(new Vector3(-10, 0, 30), manager.FindNearestPosLine(new Vector3(-30, 0, 30), new Vector3(-10, 0, 30)));
        Assert.InRange(manager.FindNearestPosLine(new Vector3(-3, 0, 30), start).X, 0.4f, 3);
        Assert.Equal(new Vector3(-3, 0, 30.1f), manager.FindNearestPosLine(new Vector3(-3, 0, 30), new Vector3(-3, 0, 30.1f)));

        var path = manager.ResultPath;
        var flags = manager.ResultFlags;
        var count = 0;
        Assert.True(manager.GetNavPath(new Vector3(10, 0, 30), new Vector3(30, 0, 30), ref path, ref flags, ref count));
        // Only the first count entries are valid. The path needs more than two corners because a
        // wall stands between the ends.
        Assert.True(count > 2);
        Assert.Equal(30, path[count - 1].X, 3);
        // Detour marks the last corner of a straight path with flag 2.
        Assert.Equal(2, flags[count - 1]);
    }

    /// <summary>
    /// The heights 9, 0, 3 and 0 differ on purpose and must not matter. The angle has no sign and
    /// runs from 0 to 180, and a segment without length (last row) gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 0, 0, 1, 0, 0f)]
    [InlineData(0, 0, 1, 0, 0, 0, 0, 1, 90f)]
    [InlineData(0, 0, 1, 0, 5, 5, 4, 5, 180f)]
    [InlineData(0, 0, 1, 1, 2, 2, 2, 3, 45f)]
    [InlineData(0, 0, 0, 0, 0, 0, 1, 0, 0f)]
    public void CalAngleIsThePlanarAngleBetweenTwoSegments(float ax, float az, float bx, float bz, float cx, float cz, float dx, float dz, float expected) =>
        Assert.Equal(expected, manager.CalAngle(new Vector3(ax, 9, az), new Vector3(bx, 0, bz), new Vector3(cx, 3, cz), new Vector3(dx, 0, dz)), 3);
}
