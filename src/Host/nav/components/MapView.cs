using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// A coloured box marker built in one host call, for script benchmarks that must not measure
/// the building of meshes in script (the sample game builds its own, content/lua/engineapi/MapDraw.lua).
/// </summary>
public static class MapView
{
    /// <summary>A box of the given size standing on its base, coloured (r, g, b), on the default layer.</summary>
    public static SceneObject BuildMarker(string name, float size, float r, float g, float b)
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
        var marker = new SceneObject(name);
        marker.AddComponent<MeshFilter>().sharedMesh = mesh;
        marker.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = name };
        return marker;
    }
}
