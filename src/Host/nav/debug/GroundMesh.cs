using Engine;

namespace Ostrel;

/// <summary>
/// The loaded navigation mesh as a drawable mesh: its polygons in their areas' colours (ground,
/// water, road, grass). Only the mesh is in it: walls and holes show as gaps.
/// </summary>
public static class GroundMesh
{
    /// <summary>The mesh "MapGround" of the process-wide map; none when no mesh is loaded or it has no polygons.</summary>
    public static Mesh? FromLoadedMap()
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
        return mesh;
    }

    private static System.Numerics.Vector4 AreaColour(int area) => (SamplePolyAreas)area switch
    {
        SamplePolyAreas.SAMPLE_POLYAREA_WATER => new(0.2f, 0.45f, 0.85f, 1f),
        SamplePolyAreas.SAMPLE_POLYAREA_ROAD => new(0.72f, 0.6f, 0.42f, 1f),
        SamplePolyAreas.SAMPLE_POLYAREA_GRASS => new(0.25f, 0.5f, 0.22f, 1f),
        _ => new(0.35f, 0.6f, 0.3f, 1f),
    };
}
