/*
 * Turns a decoded record graph into a NavMeshSerializer in two stages: the decoder parses the
 * whole stream, then ReadRoot walks the records downward. Parameters are read before tiles, and a
 * tile's header before its arrays, because each supplies the limits for what follows. The
 * per-class readers fetch their member names through Members and pick values by index, while
 * ObjectArray and Primitives compare lengths before copying out data. No state is kept between
 * calls, so control simply returns the finished objects up the chain.
 */
using System.Formats.Nrbf;
using Detour;

namespace Ostrel;

/// <summary>
/// Reads a navigation mesh file (an MS-NRBF object graph) with the safe NRBF decoder; nothing in
/// the stream chooses a type to create. Members are matched by position within each class; their
/// names and the library names are not checked. Every array length is checked against what the
/// graph allows before the array is materialised, and any fault in the stream comes out as an
/// <see cref="InvalidDataException"/>.
/// </summary>
public static class NavMeshFileReader
{
    public static NavMeshSerializer Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        return Read(stream);
    }

    /// <summary>
    /// Decodes from the stream's current position and leaves the stream open for the caller. The
    /// null check stands outside the try blocks, so a null argument surfaces as
    /// ArgumentNullException and not as a file error.
    /// </summary>
    public static NavMeshSerializer Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ClassRecord root;
        try
        {
            root = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"navmesh file is not a valid object graph: {e.Message}", e);
        }
        try
        {
            return ReadRoot(root);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"navmesh file does not hold a navigation mesh: {e.Message}", e);
        }
    }

    /// <summary>
    /// The root must have two members, parameters then tiles. The tile array may be shorter than
    /// its limit, which is the smaller of MaxTiles and the library's slot count: with MaxTiles 10,
    /// an array of 4 passes and one of 11 is refused.
    /// </summary>
    private static NavMeshSerializer ReadRoot(ClassRecord root)
    {
        var members = Members(root, 2, "NavMeshSerializer");
        var param = ReadParams(Class(root, members[0], "Param"));
        var tiles = ObjectArray(root, members[1], "NavMeshBuilders", Math.Min(param.MaxTiles, NavMesh.MaxTileSlots));
        var builders = new NavMeshBuilder?[tiles.Length];
        for (var i = 0; i < tiles.Length; i++)
        {
            // A null entry is an empty slot and stays null, so a tile's index in the result equals
            // its index in the file.
            builders[i] = tiles[i] == null ? null : ReadTile(AsClass(tiles[i]!, $"NavMeshBuilders[{i}]"), param, i);
        }
        return new NavMeshSerializer { Param = param, NavMeshBuilders = builders };
    }

    private static NavMeshParams ReadParams(ClassRecord record)
    {
        var m = Members(record, 5, "NavMeshParams");
        var param = new NavMeshParams
        {
            Orig = Floats(record, m[0], 3, "Orig"),
            TileWidth = record.GetSingle(m[1]),
            TileHeight = record.GetSingle(m[2]),
            MaxTiles = record.GetInt32(m[3]),
            MaxPolys = record.GetInt32(m[4]),
        };
        // Both values serve as upper limits later, so a negative one is refused here with a clear
        // message before any length is compared with it.
        if (param.MaxTiles < 0 || param.MaxPolys < 0)
        {
            throw new InvalidDataException("navmesh parameters: negative MaxTiles or MaxPolys");
        }
        return param;
    }

    /// <summary>
    /// Builds one tile, header first, since the header's counts fix the exact length of the other
    /// eight arrays. Each count is range-checked by Count before it is multiplied or compared, and
    /// the array must then match it exactly; a header that disagrees with its arrays is refused.
    /// The index only serves error messages.
    /// </summary>
    private static NavMeshBuilder ReadTile(ClassRecord record, NavMeshParams param, int index)
    {
        var m = Members(record, 9, "NavMeshBuilder");
        var h = ReadHeader(Class(record, m[0], "Header"));
        // The limit is the smaller of 32767 and MaxPolys: MaxPolys 100 allows 0..100, while
        // MaxPolys 40000 still allows only 0..32767. The checked value then bounds the link,
        // detail mesh, tree node and connection counts below.
        var polyCount = Count(h.PolyCount, Math.Min(NavMeshBuilder.ExternalLink - 1, Math.Max(param.MaxPolys, 0)), "PolyCount", index);
        var tile = new NavMeshBuilder { Header = h };
        // The long factor keeps the product in 64 bits. At the largest vertex count, 65535, the
        // array must hold 196605 floats.
        tile.NavVerts = Floats(record, m[1], 3L * Count(h.VertCount, ushort.MaxValue, "VertCount", index), "NavVerts");
        var polys = ObjectArray(record, m[2], "NavPolys", polyCount, exact: true);
        tile.NavPolys = Records(polys, "NavPolys", ReadPoly);
        var links = ObjectArray(record, m[3], "NavLinks",
            Count(h.MaxLinkCount, DetourTileData.MaxLinksFor(polyCount, h.OffMeshConCount), "MaxLinkCount", index), exact: true);
        tile.NavLinks = Records(links, "NavLinks", ReadLink);
        tile.NavDMeshes = Records(ObjectArray(record, m[4], "NavDMeshes", Count(h.DetailMeshCount, polyCount, "DetailMeshCount", index), exact: true),
            "NavDMeshes", ReadPolyDetail);
        // Dividing the limit by the stride keeps the expected length within an int: at most
        // 715827882 vertices, giving 2147483646 floats. The triangle line below does the same with
        // four shorts per triangle.
        tile.NavDVerts = Floats(record, m[5], 3L * Count(h.DetailVertCount, int.MaxValue / 3, "DetailVertCount", index), "NavDVerts");
        tile.NavDTris = Shorts(record, m[6], 4L * Count(h.DetailTriCount, int.MaxValue / 4, "DetailTriCount", index), "NavDTris");
        // Allows up to two tree nodes per polygon, so 100 polygons permit 0..200 nodes.
        tile.NavBvTree = Records(ObjectArray(record, m[7], "NavBvTree", Count(h.BVNodeCount, 2 * polyCount, "BVNodeCount", index), exact: true),
            "NavBvTree", ReadBvNode);
        tile.OffMeshCons = Records(ObjectArray(record, m[8], "OffMeshCons", Count(h.OffMeshConCount, polyCount, "OffMeshConCount", index), exact: true),
            "OffMeshCons", ReadOffMeshConnection);
        return tile;
    }

    /// <summary>
    /// Copies the fields as stored; the range checks on the counts happen in ReadTile, which knows
    /// the mesh parameters. The indexes into m follow the order in which
    /// NavMeshFileWriter.WriteHeader emits the members, so the two must change together.
    /// </summary>
    private static MeshHeader ReadHeader(ClassRecord r)
    {
        var m = Members(r, 22, "MeshHeader");
        return new MeshHeader
        {
            Magic = r.GetInt32(m[0]), Version = r.GetInt32(m[1]), X = r.GetInt32(m[2]), Y = r.GetInt32(m[3]),
            Layer = r.GetInt32(m[4]), UserId = r.GetInt64(m[5]), PolyCount = r.GetInt32(m[6]),
            VertCount = r.GetInt32(m[7]), MaxLinkCount = r.GetInt32(m[8]), DetailMeshCount = r.GetInt32(m[9]),
            DetailVertCount = r.GetInt32(m[10]), DetailTriCount = r.GetInt32(m[11]), BVNodeCount = r.GetInt32(m[12]),
            OffMeshConCount = r.GetInt32(m[13]), OffMeshBase = r.GetInt32(m[14]), WalkableHeight = r.GetSingle(m[15]),
            WalkableRadius = r.GetSingle(m[16]), WalkableClimb = r.GetSingle(m[17]), BMin = Floats(r, m[18], 3, "BMin"),
            BMax = Floats(r, m[19], 3, "BMax"), TileRef = r.GetInt64(m[20]), BVQuantFactor = r.GetSingle(m[21]),
        };
    }

    private static Poly ReadPoly(ClassRecord r)
    {
        var m = Members(r, 6, "Poly");
        return new Poly
        {
            _areaAndType = r.GetInt16(m[0]), FirstLink = r.GetInt64(m[1]),
            Verts = Ints(r, m[2], NavMeshBuilder.VertsPerPolygon, "Verts"),
            Neis = Ints(r, m[3], NavMeshBuilder.VertsPerPolygon, "Neis"), Flags = r.GetInt32(m[4]),
            VertCount = r.GetInt16(m[5]),
        };
    }

    private static Link ReadLink(ClassRecord r)
    {
        var m = Members(r, 6, "Link");
        return new Link
        {
            Ref = r.GetInt64(m[0]), Next = r.GetInt64(m[1]), Edge = r.GetInt16(m[2]), Side = r.GetInt16(m[3]),
            BMin = r.GetInt16(m[4]), BMax = r.GetInt16(m[5]),
        };
    }

    private static PolyDetail ReadPolyDetail(ClassRecord r)
    {
        var m = Members(r, 4, "PolyDetail");
        return new PolyDetail
        {
            VertBase = r.GetInt64(m[0]), TriBase = r.GetInt64(m[1]), VertCount = r.GetInt16(m[2]),
            TriCount = r.GetInt16(m[3]),
        };
    }

    /// <summary>
    /// Both bounds are three ints here, unlike the float bounds of the tile header.
    /// </summary>
    private static BVNode ReadBvNode(ClassRecord r)
    {
        var m = Members(r, 3, "BVNode");
        return new BVNode { BMin = Ints(r, m[0], 3, "BMin"), BMax = Ints(r, m[1], 3, "BMax"), I = r.GetInt32(m[2]) };
    }

    private static OffMeshConnection ReadOffMeshConnection(ClassRecord r)
    {
        var m = Members(r, 6, "OffMeshConnection");
        // Six floats are required for the position, and a different length is refused.
        return new OffMeshConnection
        {
            Pos = Floats(r, m[0], 6, "Pos"), Rad = r.GetSingle(m[1]), Poly = r.GetInt32(m[2]),
            Flags = r.GetInt16(m[3]), Side = r.GetInt16(m[4]), UserId = r.GetInt64(m[5]),
        };
    }

    /// <summary>
    /// Returns the names in stored order so that callers can address members by index. The names
    /// serve only as lookup keys into the same record, which is why a renamed member still reads.
    /// The count check makes the callers' fixed indexes valid.
    /// </summary>
    private static string[] Members(ClassRecord record, int count, string className)
    {
        var names = record.MemberNames.ToArray();
        if (names.Length != count)
        {
            throw new InvalidDataException($"navmesh file: {className} has {names.Length} members, expected {count}");
        }
        return names;
    }

    /// <summary>
    /// Accepts zero and max themselves and returns the value unchanged, so the check can sit inside
    /// the expression that uses the count.
    /// </summary>
    private static int Count(int value, long max, string what, int tile)
    {
        if (value < 0 || value > max)
        {
            throw new InvalidDataException($"navmesh file: tile {tile} {what} {value} is outside 0..{max}");
        }
        return value;
    }

    /// <summary>
    /// For members that must be present: a null reference in the file becomes an error naming the
    /// member.
    /// </summary>
    private static ClassRecord Class(ClassRecord owner, string member, string what) =>
        owner.GetClassRecord(member) ?? throw new InvalidDataException($"navmesh file: {what} is missing");

    private static ClassRecord AsClass(SerializationRecord record, string what) =>
        record as ClassRecord ?? throw new InvalidDataException($"navmesh file: {what} is not an object");

    /// <summary>
    /// Fetches an array of class instances without looking into its elements, which may be null.
    /// With exact set, the length must equal maxLength; otherwise maxLength is only a ceiling, as
    /// for the tile slots.
    /// </summary>
    private static SerializationRecord?[] ObjectArray(ClassRecord owner, string member, string what, long maxLength,
        bool exact = false)
    {
        var array = owner.GetArrayRecord(member) as SZArrayRecord<SerializationRecord>
            ?? throw new InvalidDataException($"navmesh file: {what} is not an array of objects");
        // This has to come before GetArray, which allocates the full length. A run of nulls takes
        // only a few bytes in the stream, so a small file can declare a very long array.
        if (exact ? array.Length != maxLength : array.Length > maxLength)
        {
            throw new InvalidDataException(
                $"navmesh file: {what} has {array.Length} entries, {(exact ? "expected" : "at most")} {maxLength}");
        }
        return array.GetArray();
    }

    /// <summary>
    /// Converts the elements in order with the given reader. Unlike tile slots, a null element is
    /// an error here, and the index goes into the message, as in "NavPolys[3] is null".
    /// </summary>
    private static T[] Records<T>(SerializationRecord?[] records, string what, Func<ClassRecord, T> read)
    {
        var result = new T[records.Length];
        for (var i = 0; i < records.Length; i++)
        {
            result[i] = read(AsClass(records[i] ?? throw new InvalidDataException($"navmesh file: {what}[{i}] is null"),
                $"{what}[{i}]"));
        }
        return result;
    }

    private static float[] Floats(ClassRecord owner, string member, long length, string what) =>
        Primitives<float>(owner, member, length, what);

    private static int[] Ints(ClassRecord owner, string member, long length, string what) =>
        Primitives<int>(owner, member, length, what);

    private static short[] Shorts(ClassRecord owner, string member, long length, string what) =>
        Primitives<short>(owner, member, length, what);

    /// <summary>
    /// A null member and an array of another element type both fail the cast and give the same
    /// error. The length must match exactly, so code using the result can rely on it, such as three
    /// entries for a bound. The length is a long because callers pass products of header counts.
    /// </summary>
    private static T[] Primitives<T>(ClassRecord owner, string member, long length, string what)
        where T : unmanaged
    {
        var array = owner.GetArrayRecord(member) as SZArrayRecord<T>
            ?? throw new InvalidDataException($"navmesh file: {what} is not an array of {typeof(T).Name}");
        if (array.Length != length)
        {
            throw new InvalidDataException($"navmesh file: {what} has {array.Length} entries, expected {length}");
        }
        return array.GetArray()!;
    }
}
