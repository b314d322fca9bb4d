/*
 * Translates navigation tiles in both directions between managed records and the contiguous native
 * block that Detour reads. Pack runs CheckLayout, then Validate, and only then allocates and
 * writes, so its narrowing casts and index accesses lean on checks already made. Unpack runs
 * CheckLayout, tests the block's length against its header, and copies the sections into managed
 * arrays. Both walk the block with one moving pointer, advanced by the padded sizes from
 * SectionSizes, so section order has to agree in Pack, Unpack and that struct. The magic and
 * version that CheckLayout fetches from the library are kept in static properties for Pack to
 * stamp into headers.
 */
using System.Runtime.InteropServices;
using Detour;

namespace Ostrel;

/// <summary>
/// Converts between the file's tile record and Detour's tile data block (header, vertices,
/// polygons, links, detail meshes, detail vertices, detail triangles, tree, off-mesh connections,
/// each section padded to 4 bytes). Detour trusts the indices in tile data, so every index is
/// checked here before a block is built: a bad one makes the file invalid instead of letting the
/// library read out of bounds.
/// </summary>
internal static unsafe class DetourTileData
{
    /// <summary>The "edge on the polygon boundary" bit of each of a detail triangle's three edges.</summary>
    private const int AnyBoundaryEdge = 0x01 | 0x04 | 0x10;

    /// <summary>
    /// Set only after a successful comparison, so a mismatching library makes every later Pack or
    /// Unpack throw again instead of slipping through on the second call.
    /// </summary>
    private static bool _layoutChecked;

    /// <summary>
    /// Field order, types and sequential layout must mirror the native header, because the block is
    /// read and written through this struct. It comes to 100 bytes: 25 fields and array elements of
    /// 4 bytes each.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DtHeader
    {
        public int Magic, Version, X, Y, Layer;
        public uint UserId;
        public int PolyCount, VertCount, MaxLinkCount, DetailMeshCount, DetailVertCount, DetailTriCount;
        public int BvNodeCount, OffMeshConCount, OffMeshBase;
        public float WalkableHeight, WalkableRadius, WalkableClimb;
        public fixed float BMin[3];
        public fixed float BMax[3];
        public float BvQuantFactor;
    }

    /// <summary>
    /// Adding, widening or moving a field here shifts every polygon after the first, since Pack and
    /// Unpack index the section as an array of this struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DtPoly
    {
        public uint FirstLink;
        public fixed ushort Verts[NavMeshBuilder.VertsPerPolygon];
        public fixed ushort Neis[NavMeshBuilder.VertsPerPolygon];
        public ushort Flags;
        public byte VertCount;
        public byte AreaAndType;
    }

    /// <summary>
    /// Takes 12 bytes: two 4-byte values and four single bytes. Ref is a uint, which is why
    /// CheckLayout insists on 4-byte polygon references.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DtLink
    {
        public uint Ref, Next;
        public byte Edge, Side, BMin, BMax;
    }

    /// <summary>
    /// The fields fill 10 bytes, but the uint alignment rounds the struct up to 12; sizeof includes
    /// that padding, and so does the section size.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DtPolyDetail
    {
        public uint VertBase, TriBase;
        public byte VertCount, TriCount;
    }

    /// <summary>
    /// Takes 16 bytes: six ushort bounds and a signed index, whose sign tells a leaf from an
    /// escape.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DtBvNode
    {
        public fixed ushort BMin[3];
        public fixed ushort BMax[3];
        public int I;
    }

    /// <summary>
    /// Takes 36 bytes. Pos holds the two end points one after the other, three floats each.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DtOffMeshConnection
    {
        public fixed float Pos[6];
        public float Rad;
        public ushort Poly;
        public byte Flags, Side;
        public uint UserId;
    }

    /// <summary>The byte sizes of a Detour data block's sections, each padded to 4 bytes, in block order.</summary>
    private readonly struct SectionSizes(MeshHeader h)
    {
        /// <summary>
        /// Each count is widened to long before multiplying, so a huge count cannot wrap around in
        /// int; Align4 then throws if the padded result does not fit.
        /// </summary>
        public int Header { get; } = Align4(sizeof(DtHeader));
        /// <summary>
        /// A vertex is three 4-byte floats, hence 12 bytes; DetailVerts below uses the same figure.
        /// </summary>
        public int Verts { get; } = Align4(12L * h.VertCount);
        public int Polys { get; } = Align4((long)sizeof(DtPoly) * h.PolyCount);
        public int Links { get; } = Align4((long)sizeof(DtLink) * h.MaxLinkCount);
        public int DetailMeshes { get; } = Align4((long)sizeof(DtPolyDetail) * h.DetailMeshCount);
        public int DetailVerts { get; } = Align4(12L * h.DetailVertCount);
        /// <summary>
        /// Four bytes per detail triangle: three vertex indices and one byte of edge flags.
        /// </summary>
        public int DetailTris { get; } = Align4(4L * h.DetailTriCount);
        public int BvTree { get; } = Align4((long)sizeof(DtBvNode) * h.BVNodeCount);
        public int OffMesh { get; } = Align4((long)sizeof(DtOffMeshConnection) * h.OffMeshConCount);

        /// <summary>
        /// Summed as long because nine sections that each fit an int can exceed it together. Pack
        /// narrows the sum with a checked cast, and Unpack compares it with the real size.
        /// </summary>
        public long Total => (long)Header + Verts + Polys + Links + DetailMeshes + DetailVerts + DetailTris + BvTree + OffMesh;
    }

    /// <summary>
    /// Both values stay 0 until CheckLayout has run, so code that reads them must call it first, as
    /// Pack does.
    /// </summary>
    private static int DetourMagic { get; set; }
    private static int DetourVersion { get; set; }

    /// <summary>Refuses to work against a Detour build whose tile records differ from ours.</summary>
    public static void CheckLayout()
    {
        if (_layoutChecked)
        {
            return;
        }
        NavNative.GetLayout(out var layout);
        // Sizes decide where every array element and section starts, so one differing struct would
        // misplace all that follows it. The two last tests cover what the structs take for
        // granted: 32-bit references and the length of the fixed vertex arrays.
        if (layout.Header != sizeof(DtHeader) || layout.Poly != sizeof(DtPoly) || layout.Link != sizeof(DtLink)
            || layout.PolyDetail != sizeof(DtPolyDetail) || layout.BvNode != sizeof(DtBvNode)
            || layout.OffMeshCon != sizeof(DtOffMeshConnection) || layout.PolyRefBytes != 4
            || layout.VertsPerPoly != NavMeshBuilder.VertsPerPolygon)
        {
            throw new InvalidOperationException("the Detour library's tile layout differs from the host's");
        }
        DetourMagic = layout.Magic;
        DetourVersion = layout.Version;
        _layoutChecked = true;
    }

    /// <summary>
    /// Rounds up to a multiple of 4: 13 becomes 16 &amp; ~3 = 16, while 12 becomes 15 &amp; ~3 =
    /// 12. The checked cast throws OverflowException when the result exceeds an int.
    /// </summary>
    private static int Align4(long size) => checked((int)((size + 3) & ~3L));

    /// <summary>Validates a tile record and builds its Detour data block (allocated by the library).</summary>
    public static byte* Pack(NavMeshBuilder tile, int polyBits, out int size)
    {
        CheckLayout();
        // Has to come before the allocation and the copying: the loops below index arrays by
        // header counts and cast to byte or ushort without looking again, and a failure here
        // leaves no native memory behind.
        Validate(tile, polyBits);
        var h = tile.Header;
        var sizes = new SectionSizes(h);
        size = checked((int)sizes.Total);
        // The memory comes from the library's allocator and is returned to the caller, who takes
        // over the block; nothing here frees it.
        var data = NavNative.Alloc(size);
        if (data == null)
        {
            throw new OutOfMemoryException("Detour could not allocate tile data");
        }

        var header = (DtHeader*)data;
        // Compares with the file's own magic and version, which are separate from the library's
        // values written below.
        var fileFormat = h.Magic == NavMeshBuilder.FileMagic && h.Version == NavMeshBuilder.FileVersion;
        // A tile not in the file's format gets a magic Detour refuses, so it is left out like the file says.
        header->Magic = fileFormat ? DetourMagic : 0;
        header->Version = fileFormat ? DetourVersion : 0;
        header->X = h.X;
        header->Y = h.Y;
        header->Layer = h.Layer;
        // The record holds the id in a wider type; Validate has limited it to the uint range, so
        // the cast keeps its value.
        header->UserId = (uint)h.UserId;
        header->PolyCount = h.PolyCount;
        header->VertCount = h.VertCount;
        header->MaxLinkCount = h.MaxLinkCount;
        header->DetailMeshCount = h.DetailMeshCount;
        header->DetailVertCount = h.DetailVertCount;
        header->DetailTriCount = h.DetailTriCount;
        header->BvNodeCount = h.BVNodeCount;
        header->OffMeshConCount = h.OffMeshConCount;
        header->OffMeshBase = h.OffMeshBase;
        header->WalkableHeight = h.WalkableHeight;
        header->WalkableRadius = h.WalkableRadius;
        header->WalkableClimb = h.WalkableClimb;
        for (var k = 0; k < 3; k++)
        {
            header->BMin[k] = h.BMin[k];
            header->BMax[k] = h.BMax[k];
        }
        header->BvQuantFactor = h.BVQuantFactor;

        // From here p stands at the start of the current section and moves on by padded sizes, not
        // by the bytes actually written.
        var p = data + sizes.Header;
        tile.NavVerts.AsSpan().CopyTo(new Span<float>(p, tile.NavVerts.Length));
        p += sizes.Verts;
        var polys = (DtPoly*)p;
        for (var i = 0; i < h.PolyCount; i++)
        {
            var src = tile.NavPolys[i];
            var dst = &polys[i];
            // All bits set is Detour's null link: the polygon starts with no links, whatever
            // FirstLink the record carries.
            dst->FirstLink = uint.MaxValue;
            for (var k = 0; k < NavMeshBuilder.VertsPerPolygon; k++)
            {
                // Slots past VertCount are written as 0, so leftovers in the record, which
                // Validate does not inspect, never reach the block. A triangle fills slots 0 to 2
                // and zeroes the rest.
                dst->Verts[k] = k < src.VertCount ? (ushort)src.Verts[k] : (ushort)0;
                dst->Neis[k] = k < src.VertCount ? (ushort)src.Neis[k] : (ushort)0;
            }
            dst->Flags = (ushort)src.Flags;
            dst->VertCount = (byte)src.VertCount;
            dst->AreaAndType = (byte)src._areaAndType;
        }
        // Steps over the link section without writing it. The record's NavLinks are not carried
        // over, because Detour builds the links itself when the tile is added to a mesh.
        p += sizes.Polys + sizes.Links;
        var details = (DtPolyDetail*)p;
        for (var i = 0; i < h.DetailMeshCount; i++)
        {
            var src = tile.NavDMeshes[i];
            details[i] = new DtPolyDetail
            {
                VertBase = (uint)src.VertBase, TriBase = (uint)src.TriBase,
                VertCount = (byte)src.VertCount, TriCount = (byte)src.TriCount,
            };
        }
        p += sizes.DetailMeshes;
        tile.NavDVerts.AsSpan().CopyTo(new Span<float>(p, tile.NavDVerts.Length));
        p += sizes.DetailVerts;
        for (var i = 0; i < tile.NavDTris.Length; i++)
        {
            // The record keeps these as shorts; Validate has confined each to 0–255, so narrowing
            // loses nothing.
            p[i] = (byte)tile.NavDTris[i];
        }
        p += sizes.DetailTris;
        var nodes = (DtBvNode*)p;
        for (var i = 0; i < h.BVNodeCount; i++)
        {
            var src = tile.NavBvTree[i];
            for (var k = 0; k < 3; k++)
            {
                nodes[i].BMin[k] = (ushort)src.BMin[k];
                nodes[i].BMax[k] = (ushort)src.BMax[k];
            }
            // Copied with its sign, since a negative value is an escape offset and not a polygon
            // index.
            nodes[i].I = src.I;
        }
        p += sizes.BvTree;
        var cons = (DtOffMeshConnection*)p;
        for (var i = 0; i < h.OffMeshConCount; i++)
        {
            var src = tile.OffMeshCons[i];
            for (var k = 0; k < 6; k++)
            {
                cons[i].Pos[k] = src.Pos[k];
            }
            cons[i].Rad = src.Rad;
            // Fits a ushort because Validate keeps it below PolyCount, which is itself below the
            // external-link bit.
            cons[i].Poly = (ushort)src.Poly;
            cons[i].Flags = (byte)src.Flags;
            cons[i].Side = (byte)src.Side;
            cons[i].UserId = (uint)src.UserId;
        }
        return data;
    }

    /// <summary>The tile-grid column and row in a Detour data block's header.</summary>
    public static (int X, int Y) GridCell(byte* data) => (((DtHeader*)data)->X, ((DtHeader*)data)->Y);

    /// <summary>Reads a Detour data block back into a file record (magic and version in the file's values).</summary>
    public static NavMeshBuilder Unpack(byte* data, int size, uint tileRef)
    {
        CheckLayout();
        // Tested before the cast below is used, as even the counts that give the expected size lie
        // inside the header.
        if (size < sizeof(DtHeader))
        {
            throw new InvalidOperationException("tile data shorter than its header");
        }
        var header = (DtHeader*)data;
        var h = new MeshHeader
        {
            Magic = NavMeshBuilder.FileMagic, Version = NavMeshBuilder.FileVersion, X = header->X, Y = header->Y,
            Layer = header->Layer, UserId = header->UserId, PolyCount = header->PolyCount,
            VertCount = header->VertCount, MaxLinkCount = header->MaxLinkCount,
            DetailMeshCount = header->DetailMeshCount, DetailVertCount = header->DetailVertCount,
            DetailTriCount = header->DetailTriCount, BVNodeCount = header->BvNodeCount,
            OffMeshConCount = header->OffMeshConCount, OffMeshBase = header->OffMeshBase,
            WalkableHeight = header->WalkableHeight, WalkableRadius = header->WalkableRadius,
            WalkableClimb = header->WalkableClimb, TileRef = tileRef, BVQuantFactor = header->BvQuantFactor,
            BMin = [header->BMin[0], header->BMin[1], header->BMin[2]],
            BMax = [header->BMax[0], header->BMax[1], header->BMax[2]],
        };
        var sizes = new SectionSizes(h);
        // Done before any section is read. A block longer than the header asks for is accepted,
        // and the surplus is ignored.
        if (sizes.Total > size)
        {
            throw new InvalidOperationException("tile data shorter than its header says");
        }

        var tile = new NavMeshBuilder { Header = h };
        var p = data + sizes.Header;
        // ToArray copies the floats, so the record holds no pointer into the native block and can
        // outlive it.
        tile.NavVerts = new ReadOnlySpan<float>(p, 3 * h.VertCount).ToArray();
        p += sizes.Verts;
        var polys = (DtPoly*)p;
        tile.NavPolys = new Poly[h.PolyCount];
        for (var i = 0; i < h.PolyCount; i++)
        {
            var src = &polys[i];
            var poly = new Poly
            {
                _areaAndType = src->AreaAndType, FirstLink = src->FirstLink, Flags = src->Flags,
                VertCount = src->VertCount,
            };
            for (var k = 0; k < NavMeshBuilder.VertsPerPolygon; k++)
            {
                // Copies all slots, including those past VertCount, so the arrays have the full
                // length that Validate demands if the record is packed again.
                poly.Verts[k] = src->Verts[k];
                poly.Neis[k] = src->Neis[k];
            }
            tile.NavPolys[i] = poly;
        }
        p += sizes.Polys;
        var links = (DtLink*)p;
        // One entry per link slot, used or not, which gives the array the MaxLinkCount length that
        // Validate expects.
        tile.NavLinks = new Link[h.MaxLinkCount];
        for (var i = 0; i < h.MaxLinkCount; i++)
        {
            tile.NavLinks[i] = new Link
            {
                Ref = links[i].Ref, Next = links[i].Next, Edge = links[i].Edge, Side = links[i].Side,
                BMin = links[i].BMin, BMax = links[i].BMax,
            };
        }
        p += sizes.Links;
        var details = (DtPolyDetail*)p;
        tile.NavDMeshes = new PolyDetail[h.DetailMeshCount];
        for (var i = 0; i < h.DetailMeshCount; i++)
        {
            tile.NavDMeshes[i] = new PolyDetail
            {
                VertBase = details[i].VertBase, TriBase = details[i].TriBase,
                VertCount = details[i].VertCount, TriCount = details[i].TriCount,
            };
        }
        p += sizes.DetailMeshes;
        tile.NavDVerts = new ReadOnlySpan<float>(p, 3 * h.DetailVertCount).ToArray();
        p += sizes.DetailVerts;
        tile.NavDTris = new short[4 * h.DetailTriCount];
        for (var i = 0; i < tile.NavDTris.Length; i++)
        {
            // Widens each byte to the record's short; the fourth of every group holds edge flags
            // and is copied like the indices.
            tile.NavDTris[i] = p[i];
        }
        p += sizes.DetailTris;
        var nodes = (DtBvNode*)p;
        tile.NavBvTree = new BVNode[h.BVNodeCount];
        for (var i = 0; i < h.BVNodeCount; i++)
        {
            tile.NavBvTree[i] = new BVNode
            {
                BMin = [nodes[i].BMin[0], nodes[i].BMin[1], nodes[i].BMin[2]],
                BMax = [nodes[i].BMax[0], nodes[i].BMax[1], nodes[i].BMax[2]],
                I = nodes[i].I,
            };
        }
        p += sizes.BvTree;
        var cons = (DtOffMeshConnection*)p;
        tile.OffMeshCons = new OffMeshConnection[h.OffMeshConCount];
        for (var i = 0; i < h.OffMeshConCount; i++)
        {
            var con = new OffMeshConnection
            {
                Rad = cons[i].Rad, Poly = cons[i].Poly, Flags = cons[i].Flags, Side = cons[i].Side,
                UserId = cons[i].UserId,
            };
            for (var k = 0; k < 6; k++)
            {
                con.Pos[k] = cons[i].Pos[k];
            }
            tile.OffMeshCons[i] = con;
        }
        return tile;
    }

    /// <summary>
    /// The largest vertex coordinate a tile may hold (ten thousand kilometres). Detour's closest-point
    /// search keeps the nearest edge by squared distance and dereferences it: with coordinates so
    /// large that every distance overflows to infinity it finds none and reads through a null pointer.
    /// </summary>
    public const float MaxCoordinate = 1e7f;

    /// <summary>Upper bound of link slots: Detour needs one per edge plus two per portal and off-mesh end.</summary>
    public static long MaxLinksFor(int polyCount, int offMeshConCount) =>
        18L * polyCount + 4L * offMeshConCount + 16;

    /// <summary>Checks counts against array lengths and every index Detour will follow.</summary>
    public static void Validate(NavMeshBuilder tile, int polyBits)
    {
        ArgumentNullException.ThrowIfNull(tile);
        // The order of checks matters from here on: counts first, then array lengths against those
        // counts, then the contents, so that no loop below indexes past an array.
        var h = tile.Header ?? throw Bad("tile has no header");
        // Neighbour entries store a polygon index plus one beside the external-link bit, so
        // PolyCount must stay below that bit to keep the two apart.
        Require(h.PolyCount is >= 0 and < NavMeshBuilder.ExternalLink, "PolyCount", h.PolyCount);
        // A polygon reference has polyBits bits for the index: with 8 bits a tile can hold at most
        // 256 polygons.
        Require(h.PolyCount <= 1 << polyBits, "PolyCount above the mesh's MaxPolys", h.PolyCount);
        // Polygons store vertex indices as ushort in the block, which caps the count.
        Require(h.VertCount is >= 0 and <= ushort.MaxValue, "VertCount", h.VertCount);
        // With 10 polygons and 1 off-mesh connection the limit is 180 + 4 + 16 = 200 slots.
        Require(h.MaxLinkCount >= 0 && h.MaxLinkCount <= MaxLinksFor(h.PolyCount, h.OffMeshConCount), "MaxLinkCount", h.MaxLinkCount);
        Require(h.DetailMeshCount >= 0 && h.DetailMeshCount <= h.PolyCount, "DetailMeshCount", h.DetailMeshCount);
        Require(h.DetailVertCount >= 0, "DetailVertCount", h.DetailVertCount);
        Require(h.DetailTriCount >= 0, "DetailTriCount", h.DetailTriCount);
        // A binary tree with one leaf per polygon has at most 2n - 1 nodes, so twice the polygon
        // count is enough.
        Require(h.BVNodeCount >= 0 && h.BVNodeCount <= 2 * h.PolyCount, "BVNodeCount", h.BVNodeCount);
        Require(h.OffMeshConCount >= 0 && h.OffMeshConCount <= h.PolyCount, "OffMeshConCount", h.OffMeshConCount);
        Require(h.OffMeshBase >= 0 && h.OffMeshBase <= h.PolyCount, "OffMeshBase", h.OffMeshBase);
        Require(h.UserId is >= 0 and <= uint.MaxValue, "UserId", h.UserId);
        RequireFinite(h.BMin, 3, "BMin");
        RequireFinite(h.BMax, 3, "BMax");
        // A null array gives a null length, which differs from any expected number and is
        // rejected; the null-forgiving uses further down rely on that.
        RequireLength(tile.NavVerts?.Length, 3L * h.VertCount, "NavVerts");
        RequireCoordinates(tile.NavVerts!, "NavVerts");
        RequireLength(tile.NavPolys?.Length, h.PolyCount, "NavPolys");
        RequireLength(tile.NavLinks?.Length, h.MaxLinkCount, "NavLinks");
        RequireLength(tile.NavDMeshes?.Length, h.DetailMeshCount, "NavDMeshes");
        RequireLength(tile.NavDVerts?.Length, 3L * h.DetailVertCount, "NavDVerts");
        RequireCoordinates(tile.NavDVerts!, "NavDVerts");
        RequireLength(tile.NavDTris?.Length, 4L * h.DetailTriCount, "NavDTris");
        RequireLength(tile.NavBvTree?.Length, h.BVNodeCount, "NavBvTree");
        RequireLength(tile.OffMeshCons?.Length, h.OffMeshConCount, "OffMeshCons");

        foreach (var tri in tile.NavDTris!)
        {
            // Runs over the whole array, edge flags included, before ValidateDetail, which can
            // therefore test indices against an upper limit alone.
            Require(tri is >= 0 and <= byte.MaxValue, "NavDTris entry", tri);
        }
        for (var i = 0; i < h.PolyCount; i++)
        {
            var poly = tile.NavPolys![i] ?? throw Bad($"polygon {i} is null");
            Require(poly._areaAndType is >= 0 and <= byte.MaxValue && poly.Type <= Poly.TypeOffMeshConnection,
                "polygon area and type", poly._areaAndType);
            var offMesh = poly.Type == Poly.TypeOffMeshConnection;
            // An off-mesh link is a segment with two end points, whereas a ground polygon needs at
            // least a triangle.
            Require(offMesh ? poly.VertCount == 2 : poly.VertCount is >= 3 and <= NavMeshBuilder.VertsPerPolygon,
                "polygon VertCount", poly.VertCount);
            Require(poly.Flags is >= 0 and <= ushort.MaxValue, "polygon Flags", poly.Flags);
            Require(poly.Verts is { Length: NavMeshBuilder.VertsPerPolygon } && poly.Neis is { Length: NavMeshBuilder.VertsPerPolygon },
                "polygon vertex and neighbour arrays", i);
            // Only the slots in use are checked; Pack writes zeros for the others.
            for (var k = 0; k < poly.VertCount; k++)
            {
                Require(poly.Verts[k] >= 0 && poly.Verts[k] < h.VertCount, "polygon vertex index", poly.Verts[k]);
                var nei = poly.Neis[k];
                // Without the external bit, 0 means no neighbour and n means polygon n - 1. In a
                // tile of 10 polygons, 10 is valid and names polygon 9, and 11 is refused.
                Require(nei is >= 0 and <= ushort.MaxValue && ((nei & NavMeshBuilder.ExternalLink) != 0 || nei <= h.PolyCount),
                    "polygon neighbour", nei);
            }
            if (!offMesh)
            {
                // Detail meshes share their index with the polygons, so a ground polygon at or
                // past DetailMeshCount would have none; off-mesh links may lie there.
                Require(i < h.DetailMeshCount, "ground polygon without a detail mesh", i);
                ValidateDetail(tile, i, poly);
            }
        }
        for (var i = 0; i < h.BVNodeCount; i++)
        {
            // For an escape, -I is the number of nodes to skip. In a tree of 5 nodes, node 2 may
            // hold -3, as 2 + 3 = 5 ends the walk, but not -4. The long arithmetic keeps the most
            // negative int from overflowing.
            var node = tile.NavBvTree![i] ?? throw Bad($"tree node {i} is null");
            Require(node.BMin is { Length: 3 } && node.BMax is { Length: 3 }, "tree node bounds", i);
            for (var k = 0; k < 3; k++)
            {
                Require(node.BMin[k] is >= 0 and <= ushort.MaxValue && node.BMax[k] is >= 0 and <= ushort.MaxValue,
                    "tree node bound", node.BMin[k]);
            }
            // A leaf names a polygon; an escape skips forward within the tree.
            Require(node.I >= 0 ? node.I < h.PolyCount : i - (long)node.I <= h.BVNodeCount, "tree node index", node.I);
        }
        for (var i = 0; i < h.OffMeshConCount; i++)
        {
            var con = tile.OffMeshCons![i] ?? throw Bad($"off-mesh connection {i} is null");
            RequireFinite(con.Pos, 6, "off-mesh connection Pos");
            Require(float.IsFinite(con.Rad), "off-mesh connection Rad", i);
            // The range test comes first and guards the array access after it; the polygon named
            // must itself be an off-mesh link.
            Require(con.Poly >= 0 && con.Poly < h.PolyCount && tile.NavPolys![con.Poly].Type == Poly.TypeOffMeshConnection,
                "off-mesh connection polygon", con.Poly);
            Require(con.Flags is >= 0 and <= byte.MaxValue && con.Side is >= 0 and <= byte.MaxValue,
                "off-mesh connection flags or side", con.Flags);
            Require(con.UserId is >= 0 and <= uint.MaxValue, "off-mesh connection UserId", con.UserId);
        }
    }

    private static void ValidateDetail(NavMeshBuilder tile, int index, Poly poly)
    {
        var h = tile.Header;
        var detail = tile.NavDMeshes[index] ?? throw Bad($"detail mesh {index} is null");
        Require(detail.VertCount is >= 0 and <= byte.MaxValue && detail.TriCount is >= 0 and <= byte.MaxValue,
            "detail mesh counts", detail.VertCount);
        // Base plus count may equal the total, since the range is half-open: base 6 with 4
        // vertices fits exactly into 10.
        Require(detail.VertBase >= 0 && detail.VertBase + detail.VertCount <= h.DetailVertCount, "detail VertBase", detail.VertBase);
        Require(detail.TriBase >= 0 && detail.TriBase + detail.TriCount <= h.DetailTriCount, "detail TriBase", detail.TriBase);
        // Detail triangles number the polygon's own vertices first and its extra detail vertices
        // after them. With 4 and 2, indices 0 to 5 are valid, and 4 means the detail vertex at
        // VertBase.
        var limit = poly.VertCount + detail.VertCount;
        // Stays false for a detail mesh with no triangles, so such a ground polygon is refused as
        // well.
        var boundary = false;
        for (var t = 0; t < detail.TriCount; t++)
        {
            // Fits an int, because the array's real length has already been matched to four times
            // DetailTriCount.
            var at = (int)(detail.TriBase + t) * 4;
            for (var k = 0; k < 3; k++)
            {
                Require(tile.NavDTris[at + k] < limit, "detail triangle vertex", tile.NavDTris[at + k]);
            }
            // The fourth entry packs two bits per edge; a single marked edge in any triangle of
            // the polygon is enough.
            boundary |= (tile.NavDTris[at + 3] & AnyBoundaryEdge) != 0;
        }
        // Detour's closest-point search walks the polygon's boundary edges in its detail mesh and
        // dereferences the nearest one it found: a polygon with none would crash it.
        Require(boundary, "ground polygon without a boundary edge in its detail mesh", index);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write it after ?? throw
    /// and the compiler sees the value as non-null afterwards.
    /// </summary>
    private static InvalidDataException Bad(string what) => new($"navmesh tile data invalid: {what}");

    /// <summary>
    /// The value only serves the message; where no single number is at fault, callers pass the
    /// index of the element.
    /// </summary>
    private static void Require(bool ok, string what, long value)
    {
        if (!ok)
        {
            throw Bad($"{what} ({value})");
        }
    }

    private static void RequireLength(int? actual, long expected, string what)
    {
        if (actual != expected)
        {
            throw Bad($"{what} holds {(actual?.ToString() ?? "nothing")} entries where the header asks for {expected}");
        }
    }

    private static void RequireCoordinates(float[] values, string what)
    {
        foreach (var v in values)
        {
            // Written as a negated <= so that NaN is refused too: any comparison with NaN is
            // false, and a plain > test would let it pass. Infinity fails the same test.
            if (!(Math.Abs(v) <= MaxCoordinate))
            {
                throw Bad($"{what} holds a coordinate ({v}) beyond ±{MaxCoordinate}");
            }
        }
    }

    private static void RequireFinite(float[]? values, int length, string what)
    {
        // The exact length matters because Pack reads these arrays by fixed index, 0 to 2 for
        // bounds and 0 to 5 for the connection's end points.
        if (values == null || values.Length != length)
        {
            throw Bad($"{what} must hold {length} floats");
        }
        foreach (var v in values)
        {
            if (!float.IsFinite(v))
            {
                throw Bad($"{what} holds a value that is not finite");
            }
        }
    }
}
