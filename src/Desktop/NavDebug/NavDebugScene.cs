using System.Globalization;
using System.Numerics;
using Engine;
using Ostrel;

namespace Desktop.NavDebug;

/// <summary>
/// The debug view of a map's navigation mesh (`--scene navdebug`): the baked "field" mesh seen
/// from straight above, its polygons coloured by area with their outlines, the off-mesh links as
/// bands with a disc at each end, and the path from one corner of the map to the other.
/// </summary>
public static class NavDebugScene
{
    /// <summary>The mesh file, relative to the packaged content; the build bakes it from content/maps.</summary>
    public const string MeshFile = "maps/field.navmesh";

    /// <summary>The map's middle and the half height of the view: the 96 m field with a margin.</summary>
    public static readonly Vector3 MapCentre = new(48f, 0f, 48f);
    public const float ViewHalfHeight = 50f;

    /// <summary>The path drawn runs between these corners of the field.</summary>
    public static readonly Vector3 PathStart = new(3f, 0f, 3f);
    public static readonly Vector3 PathEnd = new(93f, 0f, 93f);

    public static readonly Color Background = new(0.08f, 0.08f, 0.1f);
    public static readonly Color OutlineColour = new(0.12f, 0.12f, 0.14f);
    public static readonly Color LinkColour = new(192 / 255f, 0f, 128 / 255f);
    public static readonly Color PathColour = new(1f, 0.85f, 0f);
    public static readonly Color OtherAreaColour = new(0.6f, 0.6f, 0.6f);

    /// <summary>Area colours by area id, with the names the legend shows.</summary>
    public static readonly (SamplePolyAreas area, string name, Color colour)[] Areas =
    [
        (SamplePolyAreas.SAMPLE_POLYAREA_GROUND, "ground", new Color(0.52f, 0.58f, 0.62f)),
        (SamplePolyAreas.SAMPLE_POLYAREA_WATER, "water", new Color(0.15f, 0.42f, 0.9f)),
        (SamplePolyAreas.SAMPLE_POLYAREA_ROAD, "road", new Color(0.8f, 0.6f, 0.32f)),
        (SamplePolyAreas.SAMPLE_POLYAREA_DOOR, "door", new Color(0.92f, 0.4f, 0.1f)),
        (SamplePolyAreas.SAMPLE_POLYAREA_GRASS, "grass", new Color(0.3f, 0.7f, 0.25f)),
    ];

    public const float PathWidth = 0.8f;
    public const float LinkWidth = 0.5f;

    /// <summary>Lines and bands sit this much above the surface they mark, so the mesh does not hide them.</summary>
    public const float OutlineLift = 0.05f;
    public const float PathLift = 0.3f;

    /// <summary>Link end points lie on the ground the mesh was built from, up to a cell height below its surface.</summary>
    public const float LinkLift = 0.5f;

    public const string CameraName = "NavDebug Camera";
    public const string PathName = "NavDebug Path";

    public static Color AreaColour(int area)
    {
        foreach (var (id, _, colour) in Areas)
        {
            if ((int)id == area)
            {
                return colour;
            }
        }

        return OtherAreaColour;
    }

    public static void Build()
    {
        var cameraObject = new SceneObject(CameraName) { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = ViewHalfHeight;
        camera.backgroundColor = Background;
        camera.farClipPlane = 200f;
        cameraObject.transform.position = MapCentre + new Vector3(0f, 100f, 0f);
        cameraObject.transform.LookAt(MapCentre, Vector3.UnitZ);


        var manager = new SceneObject(nameof(MapManager)).AddComponent<MapManager>();
        if (!manager.InitRecastNavigation(MeshFile, null))
        {
            AddStatus(["no navigation mesh:", MeshFile + " did not load"]);
            return;
        }

        var map = MapManager.map;
        map.BuildNavMeshGeometry();
        var navMesh = map.GetNavMesh()!;
        var polygons = SceneObject.Find(Map.DebugRootName)!.GetComponentsInChildren<PolyTool>(includeInactive: true);

        var surface = new SceneObject("NavDebug Polygons");
        surface.AddComponent<MeshFilter>().sharedMesh = NavDebugMeshes.Polygons(polygons);
        surface.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = "NavDebug Polygons" };

        var outlines = new SceneObject("NavDebug Outlines");
        foreach (var polygon in polygons)
        {
            var outline = new SceneObject("Outline " + polygon.name).AddComponent<LineRenderer>();
            outline.transform.SetParent(outlines.transform);
            outline.loop = true;
            outline.startColor = OutlineColour;
            outline.SetPositions(NavDebugMeshes.Outline(navMesh, polygon.PolyRef, OutlineLift));
        }

        var links = NavDebugMeshes.OffMeshLinks(navMesh);
        var linkObject = new SceneObject("NavDebug Links");
        linkObject.AddComponent<MeshFilter>().sharedMesh = NavDebugMeshes.Links(links, LinkWidth, LinkColour);
        linkObject.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = "NavDebug Links" };

        var corners = manager.ResultPath;
        var flags = manager.ResultFlags;
        var count = 0;
        var pathText = "no path found";
        if (manager.GetNavPath(PathStart, PathEnd, ref corners, ref flags, ref count) && count > 1)
        {
            var lifted = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                lifted[i] = corners[i] + new Vector3(0f, PathLift, 0f);
            }

            var path = new SceneObject(PathName);
            path.AddComponent<MeshFilter>().sharedMesh = NavDebugMeshes.Band(lifted, PathWidth, PathColour);
            path.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = "NavDebug Path" };
            pathText = string.Create(CultureInfo.InvariantCulture, $"path: {count} corners");
        }

        AddStatus([
            MeshFile,
            string.Create(CultureInfo.InvariantCulture, $"{polygons.Length} polygons"),
            string.Create(CultureInfo.InvariantCulture, $"{links.Count} off-mesh links"),
            pathText,
        ]);
        AddLegend(polygons.Select(p => p.AreasType).ToHashSet());
    }

    /// <summary>Lines of text down the left margin, beside the map.</summary>
    private static void AddStatus(string[] lines)
    {
        for (var row = 0; row < lines.Length; row++)
        {
            var text = new SceneObject("NavDebug Status " + row).AddComponent<ScreenText>();
            text.offset = new Vector2(16f, 16f + (row * 28f));
            text.fontSize = 22f;
            text.text = lines[row];
        }
    }

    /// <summary>The colours of the areas the mesh has, of the links and of the path, down the right margin.</summary>
    private static void AddLegend(HashSet<int> areas)
    {
        var lines = Areas.Where(a => areas.Contains((int)a.area)).Select(a => (a.name, a.colour))
            .Append(("off-mesh link", LinkColour)).Append(("path", PathColour));
        var row = 0;
        foreach (var (name, colour) in lines)
        {
            var text = new SceneObject("Legend " + name).AddComponent<ScreenText>();
            text.anchor = TextAnchor.UpperRight;
            text.offset = new Vector2(24f, 60f + (row++ * 30f));
            text.fontSize = 24f;
            text.color = colour;
            text.text = name;
        }
    }
}
