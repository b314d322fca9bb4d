/*
 * Turns settings and triangles into a navigation mesh by cutting the map's bounding box into a
 * grid of square tiles on the x and z axes. The mesh is created first, with room for the grid, and
 * the group settings are resolved into one area per triangle and one flag value per area. Native
 * code then bakes the tiles one by one and each non-empty result is added to the mesh. At the end
 * the mesh is decomposed into the serializer that callers receive. Bad input or a failed tile
 * throws, so no partial mesh is returned.
 */
using System.Text;
using Detour;

namespace Ostrel.NavBaker;

/// <summary>
/// Builds a tiled navigation mesh with Recast from a map's OBJ geometry and writes it as a
/// navigation mesh file. Each tile is rasterised with a border so neighbouring tiles meet;
/// polygon area and flags come from the geometry group of the triangles under them.
/// </summary>
public static unsafe class NavMeshBaker
{
    /// <summary>Bakes the map described by a settings file; the geometry path is relative to it.</summary>
    public static NavMeshSerializer Bake(string settingsPath)
    {
        var settings = BakeSettings.Load(settingsPath);
        // The settings path is made absolute first so that a bare file name still yields a
        // directory to resolve the geometry against.
        var geometry = ObjGeometry.Load(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!, settings.Geometry));
        return Bake(settings, geometry);
    }

    public static NavMeshSerializer Bake(BakeSettings settings, ObjGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(geometry);
        // Without this check an empty geometry would leave the bounds at their inverted starting
        // values and the grid size would be meaningless.
        if (geometry.TriangleCount == 0)
        {
            throw new InvalidDataException("the map geometry has no triangles");
        }
        var (bmin, bmax) = Bounds(geometry.Vertices);
        // Tile edge in world units: with the defaults, 128 cells of 0.25 make 32. An extent of 70
        // then needs ceil(70 / 32) = 3 tiles.
        var tileWorld = settings.TileSize * settings.CellSize;
        var tilesX = (int)MathF.Ceiling((bmax[0] - bmin[0]) / tileWorld);
        var tilesZ = (int)MathF.Ceiling((bmax[2] - bmin[2]) / tileWorld);
        // Tile and polygon numbers share the bits of one reference, so more tiles leave fewer bits
        // for polygons. A 3 by 2 grid has 6 tiles, which takes 3 bits and gives MaxTiles = 8. The
        // caps hold tiles to 14 bits and polygons to 15.
        var tileBits = Math.Min(Log2Ceil(tilesX * tilesZ), 14);
        var polyBits = NavMesh.MaxReferenceBits - tileBits;
        var param = new NavMeshParams
        {
            Orig = bmin, TileWidth = tileWorld, TileHeight = tileWorld, MaxTiles = 1 << tileBits,
            MaxPolys = 1 << Math.Min(polyBits, 15),
        };
        if (!NavMesh.TryCreate(param, out var mesh, out var error))
        {
            throw new InvalidDataException(error);
        }
        using (mesh)
        {
            var (areas, areaFlags) = Areas(settings, geometry);
            for (var tz = 0; tz < tilesZ; tz++)
            {
                for (var tx = 0; tx < tilesX; tx++)
                {
                    BakeTile(mesh, settings, geometry, areas, areaFlags, bmin, bmax, tx, tz);
                }
            }
            // Must run inside the using block, while the mesh is still alive.
            return NavMeshSerializer.Decompose(mesh);
        }
    }

    private static void BakeTile(NavMesh mesh, BakeSettings settings, ObjGeometry geometry, byte[] areas,
        ushort[] areaFlags, float[] bmin, float[] bmax, int tx, int tz)
    {
        var tileWorld = settings.TileSize * settings.CellSize;
        var config = new NavNative.BakeConfig
        {
            CellSize = settings.CellSize, CellHeight = settings.CellHeight, AgentHeight = settings.Agent.Height,
            AgentRadius = settings.Agent.Radius, AgentMaxClimb = settings.Agent.MaxClimb,
            AgentMaxSlope = settings.Agent.MaxSlope, RegionMinSize = 8, RegionMergeSize = 20, EdgeMaxLen = 12,
            EdgeMaxError = 1.3f, DetailSampleDist = 6, DetailSampleMaxError = 1, TileSize = settings.TileSize,
            TileX = tx, TileY = tz,
        };
        // The tile's own square without any border, measured from the map's minimum corner: with
        // bmin[0] = 10 and 32-unit tiles, tile 2 spans 74 to 106. Height covers the whole map, and
        // the last row or column may reach past the map's maximum.
        config.BMin[0] = bmin[0] + tx * tileWorld;
        config.BMin[1] = bmin[1];
        config.BMin[2] = bmin[2] + tz * tileWorld;
        config.BMax[0] = bmin[0] + (tx + 1) * tileWorld;
        config.BMax[1] = bmax[1];
        config.BMax[2] = bmin[2] + (tz + 1) * tileWorld;

        // The links become parallel arrays in the same order, since the native side takes one
        // pointer per field and a single count. Each tile gets the full list.
        var links = settings.OffMeshLinks;
        var linkVerts = links.SelectMany(l => l.Start.Concat(l.End)).ToArray();
        var radii = links.Select(l => l.Radius).ToArray();
        var flags = links.Select(l => (ushort)l.Flags).ToArray();
        var linkAreas = links.Select(l => (byte)l.Area).ToArray();
        var bidirectional = links.Select(l => l.Bidirectional ? (byte)1 : (byte)0).ToArray();
        var ids = links.Select(l => l.Id).ToArray();
        var verts = geometry.Vertices.ToArray();
        var tris = geometry.Triangles.ToArray();
        var error = new byte[256];
        // Pins the arrays so the collector cannot move them during the native call. With no links
        // the link arrays are empty, their pointers are null and Count is 0.
        fixed (float* v = verts)
        fixed (int* t = tris)
        fixed (byte* a = areas)
        fixed (ushort* af = areaFlags)
        fixed (float* lv = linkVerts)
        fixed (float* lr = radii)
        fixed (ushort* lf = flags)
        fixed (byte* la = linkAreas)
        fixed (byte* lb = bidirectional)
        fixed (uint* li = ids)
        fixed (byte* e = error)
        {
            var offMesh = new NavNative.BakeOffMesh
            {
                Verts = lv, Radii = lr, Flags = lf, Areas = la, Bidirectional = lb, UserIds = li, Count = links.Count,
            };
            // A zero return means failure, with a zero-terminated UTF-8 message in the error
            // buffer. Success can still yield null data, so the two cases are tested separately.
            if (NavNative.BakeTile(config, v, geometry.VertexCount, t, a, geometry.TriangleCount, af, offMesh,
                    out var data, out var size, e, error.Length) == 0)
            {
                var text = Encoding.UTF8.GetString(error, 0, Array.IndexOf(error, (byte)0));
                throw new InvalidOperationException($"tile {tx},{tz}: {text}");
            }
            if (data == null)
            {
                return; // nothing walkable here
            }
            var status = mesh.AddTileData(data, size);
            if (!DtStatus.Succeeded(status))
            {
                throw new InvalidOperationException($"tile {tx},{tz}: Detour refused the tile: {DtStatus.Name(status)}");
            }
        }
    }

    /// <summary>
    /// Builds the two tables the native bake reads: an area id for each triangle, and flags indexed
    /// by area id.
    /// </summary>
    private static (byte[] Areas, ushort[] AreaFlags) Areas(BakeSettings settings, ObjGeometry geometry)
    {
        var areaFlags = new ushort[NavMeshBuilder.MaxAreas];
        var assigned = new bool[NavMeshBuilder.MaxAreas];
        foreach (var (name, group) in settings.Groups)
        {
            if (group.Area is < 0 or >= NavMeshBuilder.MaxAreas - 1 || group.Flags is < 0 or > ushort.MaxValue)
            {
                throw new InvalidDataException($"group {name}: area must be 0..62 and flags 0..65535");
            }
            // Flags are kept per area, not per group, so groups may share an area only if their
            // flags agree: area 1 with flags 1 and then area 1 with flags 2 throws. The assigned
            // array is needed because 0 is a valid flags value and cannot mark an unset area.
            if (assigned[group.Area] && areaFlags[group.Area] != group.Flags)
            {
                throw new InvalidDataException($"group {name}: area {group.Area} already has flags {areaFlags[group.Area]}");
            }
            assigned[group.Area] = true;
            areaFlags[group.Area] = (ushort)group.Flags;
        }
        var areas = new byte[geometry.TriangleCount];
        for (var i = 0; i < areas.Length; i++)
        {
            var name = geometry.TriangleGroups[i];
            // Each group that owns a triangle must be listed in the settings with the same letter
            // case, including "default" for faces declared before any group line.
            areas[i] = settings.Groups.TryGetValue(name, out var group)
                ? (byte)group.Area
                : throw new InvalidDataException($"geometry group {name} has no area in the bake settings");
        }
        return (areas, areaFlags);
    }

    private static (float[] Min, float[] Max) Bounds(List<float> vertices)
    {
        float[] min = [float.MaxValue, float.MaxValue, float.MaxValue];
        float[] max = [float.MinValue, float.MinValue, float.MinValue];
        for (var i = 0; i < vertices.Count; i++)
        {
            // Vertices are a flat x, y, z list, so i % 3 picks the axis. Vertices that no face
            // uses still widen the bounds.
            min[i % 3] = Math.Min(min[i % 3], vertices[i]);
            max[i % 3] = Math.Max(max[i % 3], vertices[i]);
        }
        return (min, max);
    }

    /// <summary>
    /// Bits needed to number that many values: 1 gives 0, 6 rounds up to 8 and gives 3, and 8 also
    /// gives 3.
    /// </summary>
    private static int Log2Ceil(int value) =>
        System.Numerics.BitOperations.Log2(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(value, 1)));
}
