using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// The plain scene objects the scripts' map view is made of: the ground drawn from the loaded
/// navigation mesh (and clickable on the ground layer), a box marker and the map camera, plus the
/// ground point under a click of this frame.
/// </summary>
public static class MapView
{
    /// <summary>The layer the ground snap and the click picking cast against.</summary>
    public const int GroundLayer = 13;

    private static readonly Color GroundColour = new(0.35f, 0.6f, 0.3f);

    /// <summary>The ground object "MapGround" built from the loaded mesh; null when no mesh is loaded.</summary>
    public static GameObject? BuildGround()
    {
        var map = MapManager.map;
        map.BuildNavMeshGeometry();
        var geometry = map.RecastMesh;
        if (geometry is null || geometry.Triangles.Count == 0)
        {
            return null;
        }

        var mesh = new Mesh("MapGround");
        mesh.SetVertices(geometry.Vertices);
        mesh.SetColors(Enumerable.Repeat(GroundColour, geometry.Vertices.Count).ToList());
        mesh.SetTriangles(geometry.Triangles);
        var ground = new GameObject("MapGround") { layer = GroundLayer };
        ground.AddComponent<MeshFilter>().sharedMesh = mesh;
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = "MapGround" };
        ground.AddComponent<MeshCollider>().sharedMesh = mesh;
        return ground;
    }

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

    /// <summary>The main camera "MapCamera" the scripts move after the player.</summary>
    public static GameObject BuildCamera()
    {
        var cameraObject = new GameObject("MapCamera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.15f, 0.18f, 0.25f);
        camera.farClipPlane = 500f;
        return cameraObject;
    }

    /// <summary>
    /// Whether the left button went down this frame over the ground: then the ground point hit by
    /// the main camera's ray through the mouse.
    /// </summary>
    public static bool TryClickGround(out Vector3 point)
    {
        point = Vector3.Zero;
        var camera = Camera.main;
        if (camera is null || !Input.GetMouseButtonDown(0))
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
