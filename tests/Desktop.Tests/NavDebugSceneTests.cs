/*
 * Builds the navigation debug scene inside the test process over a recording backend, then checks
 * it through the draw commands, the scene objects and a screenshot of the real program. Build must
 * come first in a test, because the camera, the map and the path query all read the static engine
 * state it sets up. The window test projects world points with the camera built here and looks up
 * those pixels in the other process's picture, so both must use the same scene and window size.
 * Dispose clears the shared state after each test.
 */
using System.Numerics;
using Desktop.NavDebug;
using Engine;
using Ostrel;

namespace Desktop.Tests;

/// <summary>
/// The navigation debug view: built here headless over the mesh the build baked, to know where
/// things are, then drawn by the real program in a window whose screenshot is read back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NavDebugSceneTests : IDisposable
{
    /// <summary>
    /// Takes the program's window size so that points projected here match pixels of the
    /// screenshot.
    /// </summary>
    private readonly NullRenderBackend backend = new(DesktopProgram.WindowWidth, DesktopProgram.WindowHeight);

    private static string PackagedContent =>
        Path.Combine(Path.GetDirectoryName(DesktopProcess.ProgramPath)!, Application.StreamingAssetsFolderName);

    /// <summary>
    /// xUnit makes a new instance per test and disposes it afterwards, so the static loop, path
    /// overrides and screen values do not leak into the next test.
    /// </summary>
    public void Dispose()
    {
        EngineLoop.Reset();
        Application.ResetOverrides();
        Screen.Reset();
    }

    /// <summary>Builds the scene over the given packaged content and draws one frame.</summary>
    private void Build(string packagedContent)
    {
        EngineLoop.Reset();
        // The folder has to be set before the scene is built, since building loads the mesh from
        // it.
        Application.SetPaths(streamingAssetsFolder: packagedContent);
        var loop = new EngineLoop(new FakeClock());
        RenderPass.Attach(loop, backend);
        NavDebugScene.Build();
        // The single tick draws the frame whose commands the tests inspect.
        loop.Tick();
    }

    [Fact]
    public void WithoutTheBakedMeshItSaysSoAndDrawsNoMap()
    {
        var empty = Directory.CreateTempSubdirectory("navdebug-").FullName;
        try
        {
            // Capturing starts before Build because the load error is logged while the scene is
            // built.
            using var log = new LogCapture();
            Build(empty);
            Assert.True(log.ContainsPrefix(LogLevel.Error, "read navmesh bson file fail. "));
            var texts = backend.Commands.Where(c => c.kind == DrawCommandKind.Text).Select(c => c.text).ToList();
            Assert.Contains(NavDebugScene.MeshFile + " did not load", texts);
            Assert.Null(SceneObject.Find(Map.DebugRootName));
            Assert.DoesNotContain(backend.Commands, c => c.kind == DrawCommandKind.Mesh);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    private static Camera Camera => SceneObject.Find(NavDebugScene.CameraName)!.GetComponent<Camera>()!;

    [Fact]
    public void TheBakedFieldLoadsWithItsAreasLinksAndACornerToCornerPath()
    {
        Build(PackagedContent);
        var polygons = SceneObject.Find(Map.DebugRootName)!.GetComponentsInChildren<PolyTool>();
        Assert.NotEmpty(polygons);
        var areas = polygons.Select(p => p.AreasType).ToHashSet();
        // Further area types may appear; only a missing one of these four fails.
        Assert.Superset(new HashSet<int> { 0, 1, 2, 4 }, areas);

        var surface = SceneObject.Find("NavDebug Polygons")!.GetComponent<MeshFilter>()!.sharedMesh!;
        var water = NavDebugScene.AreaColour((int)SamplePolyAreas.SAMPLE_POLYAREA_WATER);
        Assert.Contains(water, surface.colors);
        // Zip pairs each vertex with the colour at the same index. Assert.All also passes on an
        // empty sequence, so the Contains check above is what proves there is water.
        Assert.All(surface.vertices.Zip(surface.colors).Where(v => v.Second == water),
            v => Assert.InRange(v.First.X, 67f, 89f));

        Assert.Equal(2, NavDebugMeshes.OffMeshLinks(MapManager.map.GetNavMesh()!).Count);
        var path = Path3D();
        // Two corners would be a straight line from start to end; a third shows that the path
        // bends.
        Assert.True(path.Length > 2, $"the path has {path.Length} corners");
        Assert.True(Vector3.Distance(path[0], NavDebugScene.PathStart) < 1f);
        Assert.True(Vector3.Distance(path[^1], NavDebugScene.PathEnd) < 1f);
        Assert.Contains(backend.Commands, c => c.kind == DrawCommandKind.Mesh);
    }

    [Fact]
    public void TheWindowShowsAreasInTheirColoursHolesLinksAndThePath()
    {
        Build(PackagedContent);
        var camera = Camera;
        using var shot = Screenshot.Take("--frames", "5", "--scene", DesktopOptions.NavDebugScene);

        void Expect(Color colour, Vector3 world, string what)
        {
            var p = camera.WorldToScreenPoint(world);
            shot.AssertNear(colour, (int)p.X, (int)p.Y, $"{what} at {world}");
        }

        // Inside each area, away from the polygon outlines: a patch mostly in the area's colour.
        void ExpectArea(SamplePolyAreas area, Vector3 world)
        {
            // The patch is 7 by 7 pixels and needs at least 41 of its 49 to match, so one outline
            // crossing a full row of 7 still passes.
            var colour = NavDebugScene.AreaColour((int)area);
            var p = camera.WorldToScreenPoint(world);
            var near = 0;
            for (var dy = -3; dy <= 3; dy++)
            {
                for (var dx = -3; dx <= 3; dx++)
                {
                    near += shot.IsNear(colour, (int)p.X + dx, (int)p.Y + dy) ? 1 : 0;
                }
            }

            Assert.True(near > 40, $"{area} at {world}: {near} of 49 pixels near {(ByteColor)colour}, centre {shot.Pixel((int)p.X, (int)p.Y)}");
        }

        ExpectArea(SamplePolyAreas.SAMPLE_POLYAREA_WATER, new Vector3(78, 0, 66));
        ExpectArea(SamplePolyAreas.SAMPLE_POLYAREA_GRASS, new Vector3(10, 0, 64));
        ExpectArea(SamplePolyAreas.SAMPLE_POLYAREA_ROAD, new Vector3(24, 0, 82));
        ExpectArea(SamplePolyAreas.SAMPLE_POLYAREA_GROUND, new Vector3(75, 0, 30));

        // Walls and the hole leave no mesh: the background shows through.
        Expect(NavDebugScene.Background, new Vector3(20.25f, 0, 30), "the wall along z");
        Expect(NavDebugScene.Background, new Vector3(45, 0, 40.25f), "the wall along x");
        Expect(NavDebugScene.Background, new Vector3(62, 0, 22), "the hole");

        foreach (var link in NavDebugMeshes.OffMeshLinks(MapManager.map.GetNavMesh()!))
        {
            Expect(NavDebugScene.LinkColour, (link.Start + link.End) / 2, "the middle of a jump link");
        }

        var path = Path3D();
        // Leg i joins corners i - 1 and i, so four corners give three midpoints to check.
        for (var i = 1; i < path.Length; i++)
        {
            Expect(NavDebugScene.PathColour, (path[i - 1] + path[i]) / 2, $"the middle of path leg {i}");
        }
    }

    private static Vector3[] Path3D()
    {
        var manager = SceneObject.Find(nameof(MapManager))!.GetComponent<MapManager>()!;
        var corners = new Vector3[512];
        var flags = new int[512];
        var count = 0;
        Assert.True(manager.GetNavPath(NavDebugScene.PathStart, NavDebugScene.PathEnd, ref corners, ref flags, ref count));
        // Cuts off the unused slots; otherwise the last element would be a zero vector instead of
        // the path's end.
        return corners[..count];
    }
}
