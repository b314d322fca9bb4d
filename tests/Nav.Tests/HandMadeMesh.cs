using Detour;
using Ostrel;

namespace Nav.Tests;

/// <summary>
/// Small graphs built by hand: strips of 1 x 1 m quads along +x at height 0 in one tile, each quad
/// linked to its neighbours, with a detail mesh of the quad's own two triangles and no tree.
/// </summary>
public static class HandMadeMesh
{
    /// <summary>One tile holding strips; each strip is (first x, quad count).</summary>
    public static NavMeshSerializer Strips(params (int X, int Count)[] strips)
    {
        var total = strips.Sum(s => s.Count);
        var tile = new NavMeshBuilder();
        var verts = new List<float>();
        var polys = new List<Poly>();
        foreach (var (x0, count) in strips)
        {
            for (var i = 0; i < count; i++)
            {
                var v = verts.Count / 3;
                float x = x0 + i;
                verts.AddRange([x, 0, 0, x, 0, 1, x + 1, 0, 1, x + 1, 0, 0]);
                var index = polys.Count;
                // Edges: 0 (x side, west), 1 (north, z = 1), 2 (east), 3 (south).
                var west = i > 0 ? index : 0;           // neighbour index + 1 = previous quad
                var east = i < count - 1 ? index + 2 : 0;
                polys.Add(new Poly
                {
                    Verts = [v, v + 1, v + 2, v + 3, 0, 0],
                    Neis = [west, 0, east, 0, 0, 0],
                    VertCount = 4,
                    Flags = 1,
                });
            }
        }
        tile.NavVerts = [.. verts];
        tile.NavPolys = [.. polys];
        tile.NavDMeshes = polys.Select(_ => new PolyDetail { VertBase = 0, VertCount = 0, TriBase = 0, TriCount = 2 }).ToArray();
        // Every quad's detail surface is its own two triangles (vertex indices 0..3 are the
        // polygon's); the last word marks which triangle edges lie on the polygon's boundary.
        tile.NavDTris = [0, 1, 2, 0x01 | 0x04, 0, 2, 3, 0x04 | 0x10];
        var maxX = strips.Max(s => s.X + s.Count);
        tile.Header = new MeshHeader
        {
            Magic = 1, Version = 1, PolyCount = total, VertCount = verts.Count / 3, MaxLinkCount = total * 4,
            DetailMeshCount = total, DetailTriCount = 2, WalkableHeight = 2, WalkableRadius = 0.5f,
            WalkableClimb = 0.9f, BMin = [0, -1, 0], BMax = [maxX, 1, 1], BVQuantFactor = 1,
        };
        tile.NavLinks = Enumerable.Range(0, total * 4).Select(_ => new Link()).ToArray();
        return new NavMeshSerializer
        {
            Param = new NavMeshParams { Orig = [0, 0, 0], TileWidth = 4096, TileHeight = 4096, MaxTiles = 1, MaxPolys = 1024 },
            NavMeshBuilders = [tile],
        };
    }
}
