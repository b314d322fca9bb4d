/*
 * Serialises a NavMeshSerializer by working through a queue of objects that have ids but are not
 * yet written. WriteGraph emits the preamble and drains the queue; WriteObject picks the layout
 * for each object, and WriteReference assigns an id and queues the target whenever a member or
 * element points to another object. Class layouts are remembered in a dictionary, so later
 * instances refer back to the first. Ids, queue and dictionary belong to one graph, which is why
 * the static Write creates a fresh instance per call.
 */
using System.Text;
using Detour;

namespace Ostrel;

/// <summary>
/// Writes a navigation mesh graph in MS-NRBF the way .NET's binary formatter lays it out: a
/// header, one library record, each class's first object with its member names and types and
/// later ones by class id, objects breadth-first from the root with member references, typed
/// single-dimension arrays, runs of nulls and a message end. Used by our tools; the host only
/// reads.
/// </summary>
public sealed class NavMeshFileWriter
{
    private const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// These values are the bytes that open each record in the stream, so they are fixed by the
    /// format and must not be renumbered.
    /// </summary>
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        ClassWithMembersAndTypes = 5,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySinglePrimitive = 15,
    }

    /// <summary>
    /// Written once per member in a class's layout; it decides which extra type information follows
    /// and whether WriteClass stores the value inline or as a reference.
    /// </summary>
    private enum BinaryType : byte
    {
        Primitive = 0,
        Class = 4,
        PrimitiveArray = 7,
    }

    /// <summary>
    /// Element codes stored in the stream for inline members and primitive arrays; each must agree
    /// with the width that is actually written.
    /// </summary>
    private enum PrimitiveType : byte
    {
        Int16 = 7,
        Int32 = 8,
        Int64 = 9,
        Single = 11,
    }

    /// <summary>A member's stream type: a primitive, a primitive array, or a class (possibly an array of one).</summary>
    private readonly record struct MemberType(BinaryType Binary, PrimitiveType Primitive, string? ClassName);

    private readonly BinaryWriter _out;
    /// <summary>
    /// First in, first out, which gives the breadth-first order. An id is handed out when the
    /// reference is written, before the object itself appears.
    /// </summary>
    private readonly Queue<(int Id, object Value)> _pending = new();
    /// <summary>
    /// Maps a class name to the id of the first object written with it, which later instances cite
    /// for their layout.
    /// </summary>
    private readonly Dictionary<string, int> _classIds = [];
    /// <summary>
    /// One counter serves objects and the library alike: the root gets 1, the library 2 and the
    /// first referenced object 3.
    /// </summary>
    private int _nextId = 1;
    private int _libraryId;

    /// <summary>
    /// The stream belongs to the caller, so the BinaryWriter is told to leave it open.
    /// </summary>
    private NavMeshFileWriter(Stream stream) => _out = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);

    public static byte[] Write(NavMeshSerializer graph)
    {
        using var stream = new MemoryStream();
        Write(stream, graph);
        return stream.ToArray();
    }

    /// <summary>
    /// Writes at the stream's current position. The header counts are not compared with the array
    /// lengths here, yet NavMeshFileReader demands that they match, so the caller has to keep them
    /// in step.
    /// </summary>
    public static void Write(Stream stream, NavMeshSerializer graph)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(graph);
        var writer = new NavMeshFileWriter(stream);
        writer.WriteGraph(graph);
        // The BinaryWriter is never disposed, so this flush is what pushes out anything still
        // buffered.
        writer._out.Flush();
    }

    /// <summary>
    /// The order is fixed: stream header, library record, objects, end marker. The library must
    /// precede the objects because the class and array records cite its id.
    /// </summary>
    private void WriteGraph(NavMeshSerializer graph)
    {
        var rootId = _nextId++;
        _out.Write((byte)RecordType.SerializedStreamHeader);
        _out.Write(rootId);
        // The header's remaining fields are the header id, then the major and minor format
        // version, 1 and 0.
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);
        _libraryId = _nextId++;
        _out.Write((byte)RecordType.BinaryLibrary);
        _out.Write(_libraryId);
        _out.Write(LibraryName);
        _pending.Enqueue((rootId, graph));
        // Writing an object may queue more, so the loop ends only once everything reachable has
        // been written. The root, 1, queues its parameters as 3 and the tile array as 4; the
        // parameters then queue their origin array as 5, which comes out after the tile array.
        while (_pending.TryDequeue(out var next))
        {
            WriteObject(next.Id, next.Value);
        }
        _out.Write((byte)RecordType.MessageEnd);
    }

    private static MemberType Prim(PrimitiveType t) => new(BinaryType.Primitive, t, null);

    private static MemberType PrimArray(PrimitiveType t) => new(BinaryType.PrimitiveArray, t, null);

    /// <summary>
    /// The primitive code is a filler here, since WriteClass emits the class name and library id
    /// for this kind instead.
    /// </summary>
    private static MemberType Cls(string name) => new(BinaryType.Class, 0, name);

    /// <summary>
    /// Dispatches on the runtime type. For class instances it passes three parallel lists, names,
    /// types and values, which must have the same length and order. That order is also what
    /// NavMeshFileReader indexes by, so moving or adding a member means changing its matching
    /// reader and the expected member count there.
    /// </summary>
    private void WriteObject(int id, object value)
    {
        switch (value)
        {
            case NavMeshSerializer s:
                // An array of class instances is declared as a class whose name ends in "[]"; the
                // array itself is written later by WriteObjectArray.
                WriteClass(id, "NavMeshSerializer", ["Param", "NavMeshBuilders"],
                    [Cls("Detour.NavMeshParams"), Cls("Detour.NavMeshBuilder[]")], [s.Param, s.NavMeshBuilders]);
                break;
            case NavMeshParams p:
                WriteClass(id, "Detour.NavMeshParams", ["Orig", "TileWidth", "TileHeight", "MaxTiles", "MaxPolys"],
                    [PrimArray(PrimitiveType.Single), Prim(PrimitiveType.Single), Prim(PrimitiveType.Single),
                        Prim(PrimitiveType.Int32), Prim(PrimitiveType.Int32)],
                    [p.Orig, p.TileWidth, p.TileHeight, p.MaxTiles, p.MaxPolys]);
                break;
            case NavMeshBuilder b:
                WriteClass(id, "Detour.NavMeshBuilder",
                    ["Header", "NavVerts", "NavPolys", "NavLinks", "NavDMeshes", "NavDVerts", "NavDTris", "NavBvTree", "OffMeshCons"],
                    [Cls("Detour.MeshHeader"), PrimArray(PrimitiveType.Single), Cls("Detour.Poly[]"), Cls("Detour.Link[]"),
                        Cls("Detour.PolyDetail[]"), PrimArray(PrimitiveType.Single), PrimArray(PrimitiveType.Int16),
                        Cls("Detour.BVNode[]"), Cls("Detour.OffMeshConnection[]")],
                    [b.Header, b.NavVerts, b.NavPolys, b.NavLinks, b.NavDMeshes, b.NavDVerts, b.NavDTris, b.NavBvTree, b.OffMeshCons]);
                break;
            case MeshHeader h:
                WriteHeader(id, h);
                break;
            case Poly p:
                WriteClass(id, "Detour.Poly", ["_areaAndType", "FirstLink", "Verts", "Neis", "Flags", "VertCount"],
                    [Prim(PrimitiveType.Int16), Prim(PrimitiveType.Int64), PrimArray(PrimitiveType.Int32),
                        PrimArray(PrimitiveType.Int32), Prim(PrimitiveType.Int32), Prim(PrimitiveType.Int16)],
                    [p._areaAndType, p.FirstLink, p.Verts, p.Neis, p.Flags, p.VertCount]);
                break;
            case Link l:
                WriteClass(id, "Detour.Link", ["Ref", "Next", "Edge", "Side", "BMin", "BMax"],
                    [Prim(PrimitiveType.Int64), Prim(PrimitiveType.Int64), Prim(PrimitiveType.Int16),
                        Prim(PrimitiveType.Int16), Prim(PrimitiveType.Int16), Prim(PrimitiveType.Int16)],
                    [l.Ref, l.Next, l.Edge, l.Side, l.BMin, l.BMax]);
                break;
            case PolyDetail d:
                WriteClass(id, "Detour.PolyDetail", ["VertBase", "TriBase", "VertCount", "TriCount"],
                    [Prim(PrimitiveType.Int64), Prim(PrimitiveType.Int64), Prim(PrimitiveType.Int16), Prim(PrimitiveType.Int16)],
                    [d.VertBase, d.TriBase, d.VertCount, d.TriCount]);
                break;
            case BVNode n:
                WriteClass(id, "Detour.BVNode", ["BMin", "BMax", "I"],
                    [PrimArray(PrimitiveType.Int32), PrimArray(PrimitiveType.Int32), Prim(PrimitiveType.Int32)],
                    [n.BMin, n.BMax, n.I]);
                break;
            case OffMeshConnection c:
                WriteClass(id, "Detour.OffMeshConnection", ["Pos", "Rad", "Poly", "Flags", "Side", "UserId"],
                    [PrimArray(PrimitiveType.Single), Prim(PrimitiveType.Single), Prim(PrimitiveType.Int32),
                        Prim(PrimitiveType.Int16), Prim(PrimitiveType.Int16), Prim(PrimitiveType.Int64)],
                    [c.Pos, c.Rad, c.Poly, c.Flags, c.Side, c.UserId]);
                break;
            case float[] f:
                // The overload chosen by the element type sets the width, four bytes for a float,
                // and must suit the code passed beside it. The int and short cases work the same
                // way.
                WritePrimitiveArray(id, PrimitiveType.Single, f.Length, i => _out.Write(f[i]));
                break;
            case int[] n:
                WritePrimitiveArray(id, PrimitiveType.Int32, n.Length, i => _out.Write(n[i]));
                break;
            case short[] n:
                WritePrimitiveArray(id, PrimitiveType.Int16, n.Length, i => _out.Write(n[i]));
                break;
            // Array covariance lets this case match Poly[], Link[] and the other class arrays,
            // null slots included. Arrays of value types do not convert to object[], so they need
            // the cases above.
            case object?[] array:
                WriteObjectArray(id, array);
                break;
            default:
                throw new ArgumentException($"cannot write {value.GetType()}");
        }
    }

    /// <summary>
    /// Kept apart from the switch because of its 22 members. The short type names let the type list
    /// be checked against the name list position by position.
    /// </summary>
    private void WriteHeader(int id, MeshHeader h)
    {
        var i32 = Prim(PrimitiveType.Int32);
        var f32 = Prim(PrimitiveType.Single);
        var i64 = Prim(PrimitiveType.Int64);
        var fa = PrimArray(PrimitiveType.Single);
        WriteClass(id, "Detour.MeshHeader",
            ["Magic", "Version", "X", "Y", "Layer", "UserId", "PolyCount", "VertCount", "MaxLinkCount", "DetailMeshCount",
                "DetailVertCount", "DetailTriCount", "BVNodeCount", "OffMeshConCount", "OffMeshBase", "WalkableHeight",
                "WalkableRadius", "WalkableClimb", "BMin", "BMax", "TileRef", "BVQuantFactor"],
            [i32, i32, i32, i32, i32, i64, i32, i32, i32, i32, i32, i32, i32, i32, i32, f32, f32, f32, fa, fa, i64, f32],
            [h.Magic, h.Version, h.X, h.Y, h.Layer, h.UserId, h.PolyCount, h.VertCount, h.MaxLinkCount,
                h.DetailMeshCount, h.DetailVertCount, h.DetailTriCount, h.BVNodeCount, h.OffMeshConCount,
                h.OffMeshBase, h.WalkableHeight, h.WalkableRadius, h.WalkableClimb, h.BMin, h.BMax, h.TileRef,
                h.BVQuantFactor]);
    }

    /// <summary>
    /// Writes the layout in full for the first object of a class and only a back reference for
    /// later ones, then the values in both cases. If the first Poly has id 20, a later one stores
    /// its own id and 20 in place of names and types.
    /// </summary>
    private void WriteClass(int id, string className, string[] members, MemberType[] types, object?[] values)
    {
        if (_classIds.TryGetValue(className, out var metadataId))
        {
            _out.Write((byte)RecordType.ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
        }
        else
        {
            // The object's own id doubles as the layout id, so it is recorded when the full form
            // is written.
            _classIds[className] = id;
            _out.Write((byte)RecordType.ClassWithMembersAndTypes);
            _out.Write(id);
            _out.Write(className);
            _out.Write(members.Length);
            foreach (var member in members)
            {
                // The compiler's backing-field name of an automatic property.
                _out.Write($"<{member}>k__BackingField");
            }
            // The kinds of all members come first and their details second, so the two loops
            // cannot be merged. NavMeshParams gives 7, 0, 0, 0, 0 and then 11, 11, 11, 8, 8.
            foreach (var type in types)
            {
                _out.Write((byte)type.Binary);
            }
            foreach (var type in types)
            {
                switch (type.Binary)
                {
                    case BinaryType.Primitive:
                    case BinaryType.PrimitiveArray:
                        _out.Write((byte)type.Primitive);
                        break;
                    case BinaryType.Class:
                        _out.Write(type.ClassName!);
                        _out.Write(_libraryId);
                        break;
                }
            }
            // This closing id places the class itself in the library; the ones above belong to
            // member types.
            _out.Write(_libraryId);
        }
        // Primitive values follow with no record byte, since the layout already tells a decoder
        // their type and width. Everything else becomes a reference or a null record.
        for (var i = 0; i < values.Length; i++)
        {
            if (types[i].Binary == BinaryType.Primitive)
            {
                WritePrimitive(types[i].Primitive, values[i]!);
            }
            else
            {
                WriteReference(values[i]);
            }
        }
    }

    /// <summary>
    /// Unboxing needs the exact type: an int passed for an Int16 member throws InvalidCastException
    /// rather than being narrowed, which exposes a mismatch between the type and value lists.
    /// </summary>
    private void WritePrimitive(PrimitiveType type, object value)
    {
        switch (type)
        {
            case PrimitiveType.Int16: _out.Write((short)value); break;
            case PrimitiveType.Int32: _out.Write((int)value); break;
            case PrimitiveType.Int64: _out.Write((long)value); break;
            case PrimitiveType.Single: _out.Write((float)value); break;
        }
    }

    /// <summary>
    /// Gives every non-null target a new id without tracking identity. The graph must therefore be
    /// a tree: an object referenced twice would be written twice, and a cycle would keep the queue
    /// from ever emptying.
    /// </summary>
    private void WriteReference(object? value)
    {
        if (value == null)
        {
            _out.Write((byte)RecordType.ObjectNull);
            return;
        }
        var id = _nextId++;
        _out.Write((byte)RecordType.MemberReference);
        _out.Write(id);
        _pending.Enqueue((id, value));
    }

    /// <summary>
    /// Elements follow the type code back to back, without per-element records, so an empty array
    /// consists of this header alone.
    /// </summary>
    private void WritePrimitiveArray(int id, PrimitiveType type, int length, Action<int> writeAt)
    {
        _out.Write((byte)RecordType.ArraySinglePrimitive);
        _out.Write(id);
        _out.Write(length);
        _out.Write((byte)type);
        for (var i = 0; i < length; i++)
        {
            writeAt(i);
        }
    }

    /// <summary>
    /// Writes the array header and then one entry per element: a reference for an object, with runs
    /// of nulls folded together. For [a, null, null, null, b] that is a reference, a null run of 3
    /// and a reference; a and b themselves follow later from the queue.
    /// </summary>
    private void WriteObjectArray(int id, object?[] array)
    {
        // Taken from the runtime type, because the parameter's static type would only say object.
        var elementName = array.GetType().GetElementType()!.FullName!;
        _out.Write((byte)RecordType.BinaryArray);
        _out.Write(id);
        _out.Write((byte)0); // single-dimension
        // The rank, so exactly one length follows.
        _out.Write(1);
        _out.Write(array.Length);
        _out.Write((byte)BinaryType.Class);
        _out.Write(elementName);
        _out.Write(_libraryId);
        // No increment here, because a step covers either one object or a whole run of nulls.
        for (var i = 0; i < array.Length;)
        {
            if (array[i] != null)
            {
                WriteReference(array[i]);
                i++;
                continue;
            }
            // Counts the null at i and those directly after it, stopping at the array's end, so
            // run is at least 1.
            var run = 1;
            while (i + run < array.Length && array[i + run] == null)
            {
                run++;
            }
            if (run == 1)
            {
                _out.Write((byte)RecordType.ObjectNull);
            }
            else if (run < 256)
            {
                _out.Write((byte)RecordType.ObjectNullMultiple256);
                _out.Write((byte)run);
            }
            else
            {
                _out.Write((byte)RecordType.ObjectNullMultiple);
                _out.Write(run);
            }
            i += run;
        }
    }
}
