/*
 * Builds the chequered ground and the coloured cube as meshes of separate quads. Both public
 * methods gather vertices, colours and triangle indices in lists, adding four colours after each
 * AddQuad call so that colours stay in step with vertices. Build then turns the lists into a mesh.
 * Quads share no vertices, which keeps colours and normals from blending across edges.
 */
using System.Numerics;
using Engine;

namespace Desktop.Start;

/// <summary>The start scene's geometry, built in code with per-vertex colours.</summary>
public static class StartMeshes
{
    /// <summary>A square in the y = 0 plane centred on the origin, of tiles in two colours.</summary>
    public static Mesh Chequerboard(float size, int tiles, Color light, Color dark)
    {
        var vertices = new List<Vector3>(tiles * tiles * 4);
        var colors = new List<Color>(vertices.Capacity);
        var triangles = new List<int>(tiles * tiles * 6);
        var tile = size / tiles;
        // Half the size below zero centres the square: size 40 with 20 tiles gives tiles of 2,
        // running from -20 to 20.
        var start = -size / 2f;
        for (var row = 0; row < tiles; row++)
        {
            for (var column = 0; column < tiles; column++)
            {
                float x0 = start + (column * tile), z0 = start + (row * tile);
                AddQuad(
                    vertices,
                    triangles,
                    new Vector3(x0, 0f, z0),
                    new Vector3(x0, 0f, z0 + tile),
                    new Vector3(x0 + tile, 0f, z0 + tile),
                    new Vector3(x0 + tile, 0f, z0));
                // Neighbours in a row or column differ by one in this sum, so their colours
                // alternate.
                var color = (row + column) % 2 == 0 ? light : dark;
                colors.AddRange([color, color, color, color]);
            }
        }

        return Build("Ground", vertices, colors, triangles);
    }

    /// <summary>A cube centred on the origin, each face its own colour.</summary>
    public static Mesh ColouredCube(float size)
    {
        var h = size / 2f;
        // Six faces of four corners make 24 vertices, and two triangles a face make 36 indices.
        var vertices = new List<Vector3>(24);
        var colors = new List<Color>(24);
        var triangles = new List<int>(36);
        (Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)[] faces =
        [
            (new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h), new Color(0.90f, 0.30f, 0.25f)),
            (new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h), new Color(0.95f, 0.65f, 0.20f)),
            (new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, -h), new Color(0.30f, 0.55f, 0.90f)),
            (new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h), new Color(0.55f, 0.35f, 0.85f)),
            (new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h), new Color(0.95f, 0.95f, 0.90f)),
            (new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new Color(0.25f, 0.25f, 0.30f)),
        ];
        foreach (var (a, b, c, d, color) in faces)
        {
            AddQuad(vertices, triangles, a, b, c, d);
            colors.AddRange([color, color, color, color]);
        }

        return Build("Cube", vertices, colors, triangles);
    }

    /// <summary>
    /// Corners must run clockwise as seen from the visible side in the left-handed world; reversing
    /// them turns the face and its normal round. The quad is split along a to c, with indices
    /// counted from the vertices already present: a second quad gets 4, 5, 6, 4, 6, 7.
    /// </summary>
    private static void AddQuad(List<Vector3> vertices, List<int> triangles, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var first = vertices.Count;
        vertices.AddRange([a, b, c, d]);
        triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<Color> colors, List<int> triangles)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetTriangles(triangles);
        // Normals are computed from positions and triangles, so both must be set before this.
        mesh.RecalculateNormals();
        return mesh;
    }
}
