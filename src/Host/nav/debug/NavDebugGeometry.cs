using System.Numerics;

namespace Ostrel;

/// <summary>Triangles of navigation polygons for the debug view: vertices, indices, colours, zero texture coordinates.</summary>
public sealed class NavDebugGeometry
{
    public List<Vector3> Vertices { get; } = [];
    public List<int> Triangles { get; } = [];
    public List<Vector4> Colors { get; } = [];
    public List<Vector2> Uvs { get; } = [];

    /// <summary>Appends the detail triangles of polygon <paramref name="index"/> of a tile; off-mesh links have none.</summary>
    public void AddPolygon(Detour.NavMeshBuilder tile, int index, Vector4 color)
    {
        ArgumentNullException.ThrowIfNull(tile);
        var poly = tile.NavPolys[index];
        if (poly.Type == Detour.Poly.TypeOffMeshConnection || index >= tile.NavDMeshes.Length)
        {
            return;
        }
        var detail = tile.NavDMeshes[index];
        for (var t = 0; t < detail.TriCount; t++)
        {
            for (var k = 0; k < 3; k++)
            {
                var v = tile.NavDTris[(int)(detail.TriBase + t) * 4 + k];
                var at = v < poly.VertCount ? poly.Verts[v] * 3 : (int)(detail.VertBase + v - poly.VertCount) * 3;
                var source = v < poly.VertCount ? tile.NavVerts : tile.NavDVerts;
                Triangles.Add(Vertices.Count);
                Vertices.Add(new Vector3(source[at], source[at + 1], source[at + 2]));
                Uvs.Add(Vector2.Zero);
                Colors.Add(color);
            }
        }
    }
}
