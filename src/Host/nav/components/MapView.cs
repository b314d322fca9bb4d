using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// The plain scene objects the scripts' map view is made of: the ground drawn from the loaded
/// navigation mesh (and clickable on the ground layer), a box marker and a path ribbon, plus the
/// ground point under a click of this frame.
/// </summary>
public static class MapView
{
    /// <summary>The layer the ground snap and the click picking cast against.</summary>
    public const int GroundLayer = 13;

    private const float PathWidth = 0.35f;

    private static readonly Color PathColour = new(1f, 0.95f, 0.35f);
    private static readonly Vector3 PathLift = new(0, 0.06f, 0);

    /// <summary>
    /// The ground object "MapGround" built from the loaded mesh's polygons, each in its area's
    /// colour (ground, water, road, grass); null when no mesh is loaded. Only the mesh is drawn:
    /// walls and holes show as gaps.
    /// </summary>
    public static GameObject? BuildGround()
    {
        if (MapManager.map.GetNavMesh() is not { } navMesh)
        {
            return null;
        }

        var geometry = new NavDebugGeometry();
        for (var slot = 0; slot < navMesh.MaxTiles; slot++)
        {
            if (navMesh.GetTileData(slot) is not { } tile)
            {
                continue;
            }

            for (var i = 0; i < tile.Header.PolyCount; i++)
            {
                geometry.AddPolygon(tile, i, AreaColour(tile.NavPolys[i].Area));
            }
        }

        if (geometry.Triangles.Count == 0)
        {
            return null;
        }

        var mesh = new Mesh("MapGround");
        mesh.SetVertices(geometry.Vertices);
        mesh.SetColors(geometry.Colors.Select(c => new Color(c.X, c.Y, c.Z, c.W)).ToList());
        mesh.SetTriangles(geometry.Triangles);
        var ground = new GameObject("MapGround") { layer = GroundLayer };
        ground.AddComponent<MeshFilter>().sharedMesh = mesh;
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = "MapGround" };
        ground.AddComponent<MeshCollider>().sharedMesh = mesh;
        return ground;
    }

    private static Vector4 AreaColour(int area) => (SamplePolyAreas)area switch
    {
        SamplePolyAreas.SAMPLE_POLYAREA_WATER => new(0.2f, 0.45f, 0.85f, 1f),
        SamplePolyAreas.SAMPLE_POLYAREA_ROAD => new(0.72f, 0.6f, 0.42f, 1f),
        SamplePolyAreas.SAMPLE_POLYAREA_GRASS => new(0.25f, 0.5f, 0.22f, 1f),
        _ => new(0.35f, 0.6f, 0.3f, 1f),
    };

    /// <summary>A box of the given size standing on its base, coloured (r, g, b), on the default layer.</summary>
    public static GameObject BuildMarker(string name, float size, float r, float g, float b)
    {
        var h = size / 2f;
        Vector3[] corners =
        [
            new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h),
            new(-h, size, -h), new(h, size, -h), new(h, size, h), new(-h, size, h),
        ];
        int[] faces =
        [
            0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4,
            1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7,
        ];
        var mesh = new Mesh(name);
        mesh.SetVertices(corners);
        var colour = new Color(r, g, b);
        mesh.SetColors(Enumerable.Repeat(colour, corners.Length).ToArray());
        mesh.SetTriangles(faces);
        var marker = new GameObject(name);
        marker.AddComponent<MeshFilter>().sharedMesh = mesh;
        marker.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = name };
        return marker;
    }

    /// <summary>
    /// A flat ribbon "PathLine" along the points, a little above them so that the ground does
    /// not hide it; null for fewer than two points.
    /// </summary>
    public static GameObject? BuildPathLine(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 2)
        {
            return null;
        }

        var vertices = new List<Vector3>(points.Length * 4);
        var triangles = new List<int>(points.Length * 6);
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i] + PathLift;
            var b = points[i + 1] + PathLift;
            var along = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            if (along.LengthSquared() < 1e-6f)
            {
                continue;
            }

            // Each leg is its own quad: the joins overlap instead of needing mitres.
            var side = Vector3.Normalize(new Vector3(-along.Z, 0, along.X)) * (PathWidth / 2f);
            var first = vertices.Count;
            vertices.AddRange([a - side, a + side, b + side, b - side]);
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        var mesh = new Mesh("PathLine");
        mesh.SetVertices(vertices);
        mesh.SetColors(Enumerable.Repeat(PathColour, vertices.Count).ToList());
        mesh.SetTriangles(triangles);
        var line = new GameObject("PathLine");
        line.AddComponent<MeshFilter>().sharedMesh = mesh;
        line.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = "PathLine" };
        return line;
    }

    /// <summary>
    /// Whether the left button went down this frame over the ground: then the ground point hit by
    /// the main camera's ray through the mouse. A press on the UI (the chat box, a button) is not
    /// a walk.
    /// </summary>
    public static bool TryClickGround(out Vector3 point)
    {
        point = Vector3.Zero;
        var camera = Camera.main;
        if (camera is null || !Input.GetMouseButtonDown(0) || Engine.UI.EventSystem.current?.IsPointerOverGameObject() == true)
        {
            return false;
        }

        if (!Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit, 1000f, 1 << GroundLayer))
        {
            return false;
        }

        point = hit.point;
        return true;
    }
}
