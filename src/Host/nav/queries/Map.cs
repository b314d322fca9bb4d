using System.Globalization;
using System.Numerics;

namespace Ostrel;

/// <summary>
/// The process-wide navigation map: the loaded mesh, its search object, the default filter and
/// the scratch buffers every path query shares. Buffers are allocated once, pinned, and reused;
/// a query returns copies of what it leaves in them. Main thread only, not reentrant.
/// </summary>
public sealed unsafe partial class Map
{
    public const int MapNodes = 15000;
    public const int EmptyNodes = 100;
    private const int MaxPolys = (int)MapDefine.MAX_NAV_POLYS;
    private const int StepPolys = 6;
    private static readonly Vector3 TallBox = new(0.5f, 2000f, 0.5f);
    private static readonly Vector3 SnapBox = new(0.5f, 4f, 0.5f);

    // The scratch buffers below are allocated once; the float arrays that native calls write
    // are pinned, so their addresses stay valid without a fixed block. Each holds only what the
    // last query that names it left there, and is overwritten by the next.

    /// <summary>The loaded mesh, owned by the map; null before a load and after a failed one.</summary>
    public NavMesh? m_navMesh;

    /// <summary>The search object over <see cref="m_navMesh"/> (or over none after <see cref="PrepareNavmesh"/>), owned by the map.</summary>
    public NavMeshQuery? m_navMeshQuery;

    /// <summary>The filter of every query: walkable polygons only; remade with each search object.</summary>
    public QueryFilter m_normalFilter = new((ushort)SamplePolyFlags.SAMPLE_POLYFLAGS_WALK, 0);

    /// <summary>512 slots: the corridor of the last <see cref="TryPath"/> or wall hit, valid up to that query's polygon count.</summary>
    public readonly long[] m_pathPolys = new long[MaxPolys];

    /// <summary>512 slots: each corner's polygon of the last <see cref="TryPath"/>, valid below <see cref="straightPathCount"/>.</summary>
    public readonly long[] m_straightPolyRef = new long[MaxPolys];

    /// <summary>512 slots: each corner's Detour flags of the last <see cref="TryPath"/>, valid below <see cref="straightPathCount"/>.</summary>
    public readonly short[] m_pointFlags = new short[MaxPolys];

    /// <summary>Pinned, 1536 floats (512 corners of x, y, z): the last <see cref="TryPath"/>'s corners, valid below 3 * <see cref="straightPathCount"/>.</summary>
    public readonly float[] m_navPath = GC.AllocateArray<float>((int)MapDefine.MAX_NAV_POINT_VALUE, pinned: true);

    /// <summary>Pinned point: the snapped start of the last <see cref="TryPath"/> or <see cref="TryPathPoint"/>.</summary>
    public readonly float[] m_startPos = Pinned3();

    /// <summary>Pinned point: the snapped end of the last <see cref="TryPath"/> or <see cref="TryPathPoint"/>.</summary>
    public readonly float[] m_endPos = Pinned3();

    /// <summary>Pinned point: the unsnapped input of the last <see cref="TryNearestPos"/> or <see cref="TryRaycast"/>.</summary>
    public readonly float[] m_centerPos = Pinned3();

    /// <summary>Pinned point: the snapped start of the last <see cref="TryRaycast"/>.</summary>
    public readonly float[] m_closestPos = Pinned3();

    /// <summary>Pinned point: the snapped result of <see cref="TryNearestPos"/>, or the ray end of <see cref="TryRaycast"/>.</summary>
    public readonly float[] m_nearPos = Pinned3();

    /// <summary>Pinned point: the search box of the last nearest-polygon search (its y always 2000).</summary>
    public readonly float[] m_extents = Pinned3();

    /// <summary>Pinned point: the wall normal of the last ray or wall hit, zero when it met none.</summary>
    public readonly float[] m_hitNormal = Pinned3();

    /// <summary>Corners of the last <see cref="TryPath"/>, 0..512; 0 after a failed one or a new load.</summary>
    public int straightPathCount;

    /// <summary>6 slots: the corridor of the last <see cref="TryPathPoint"/>, valid up to its polygon count.</summary>
    public readonly long[] tempPath = new long[StepPolys];

    /// <summary>6 slots: each corner's polygon of the last <see cref="TryPathPoint"/>, valid up to its corner count.</summary>
    public readonly long[] tempPathRef = new long[StepPolys];

    /// <summary>6 slots: each corner's Detour flags of the last <see cref="TryPathPoint"/>, valid up to its corner count.</summary>
    public readonly short[] tempPointFlags = new short[StepPolys];

    /// <summary>Pinned, 18 floats (6 corners of x, y, z): the corners of the last <see cref="TryPathPoint"/>.</summary>
    public readonly float[] tempPathPoint = GC.AllocateArray<float>(StepPolys * 3, pinned: true);

    /// <summary>The centre asked of the last <see cref="GetRandomPoint(float, float, float, float)"/>.</summary>
    public Vector3 srcPos;

    /// <summary>Pinned, 512 slots: Detour's 32-bit corridor of the running query (copied widened into <see cref="m_pathPolys"/>).</summary>
    private readonly uint[] _polys = GC.AllocateArray<uint>(MaxPolys, pinned: true);

    /// <summary>Pinned, 512 slots: Detour's 32-bit corner polygons of the running path query.</summary>
    private readonly uint[] _cornerRefs = GC.AllocateArray<uint>(MaxPolys, pinned: true);

    /// <summary>Pinned, 512 slots: Detour's byte corner flags of the running path query.</summary>
    private readonly byte[] _cornerFlags = GC.AllocateArray<byte>(MaxPolys, pinned: true);

    /// <summary>Pinned, 1536 floats: the corners of the running <see cref="GetNavPath"/>, so it leaves <see cref="m_navPath"/> alone.</summary>
    private readonly float[] _navPathCorners = GC.AllocateArray<float>((int)MapDefine.MAX_NAV_POINT_VALUE, pinned: true);

    /// <summary>
    /// Pinned, 8 points for the native calls, by float offset: 0-5 nearest-polygon searches
    /// (centre, result), 6-17 rays and surface moves (start, end, normal or result, height
    /// probe), 18-20 path probes, 21-23 polygon heights; queries that call each other use
    /// disjoint ranges.
    /// </summary>
    private readonly float[] _scratch = GC.AllocateArray<float>(3 * 8, pinned: true);

    /// <summary>The name used in the load error line: the active scene, or the map being loaded.</summary>
    public string SceneName { get; set; } = "";

    private static float[] Pinned3() => GC.AllocateArray<float>(3, pinned: true);

    private static T* P<T>(T[] pinned) where T : unmanaged =>
        (T*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref pinned[0]);

    private static void Set(float* p, Vector3 v)
    {
        p[0] = v.X;
        p[1] = v.Y;
        p[2] = v.Z;
    }

    private static Vector3 Get(float* p) => new(p[0], p[1], p[2]);

    /// <summary>The search object's handle, 0 without one or without a mesh (Detour asserts on a query over none).</summary>
    private nint Query => m_navMesh != null ? m_navMeshQuery?.Handle ?? 0 : 0;

    /// <summary>The loaded mesh, or null; the map keeps owning it.</summary>
    public NavMesh? GetNavMesh() => m_navMesh;

    /// <summary>The search object, or null; the map keeps owning it.</summary>
    public NavMeshQuery? GetNavMeshQuery() => m_navMeshQuery;

    // ---- loading -------------------------------------------------------------------------

    /// <summary>
    /// Loads a mesh file's bytes (<paramref name="bytes"/>, in: the whole file), dropping the mesh
    /// before. A malformed file throws <see cref="InvalidDataException"/> and leaves no mesh; a
    /// graph that yields no mesh logs the error and returns false. True once the mesh and its
    /// search object are in place.
    /// </summary>
    public bool InitRecastNavigation(byte[] bytes)
    {
        ClearMesh();
        var mesh = NavMeshFileReader.Read(bytes).Reconstitute();
        if (mesh == null)
        {
            Engine.Debug.LogError("load navmesh fail" + SceneName);
            return false;
        }
        return LoadNavmeshQuery(mesh, MapNodes);
    }

    /// <summary>Loads a mesh file carried as an engine text asset (<paramref name="asset"/>, in, optional:
    /// none is false at once, the mesh before kept); otherwise as <see cref="InitRecastNavigation(byte[])"/>.</summary>
    public bool InitRecastNavigation(Engine.TextAsset? asset) => asset != null && InitRecastNavigation(asset.bytes);

    /// <summary>Loads the mesh file at <paramref name="path"/> (in, absolute), dropping the mesh before.
    /// False (logged) when the file cannot be read or yields no mesh; a malformed file throws
    /// <see cref="InvalidDataException"/>.</summary>
    public bool InitRecastNavigationByFullPath(string path)
    {
        ClearMesh();
        FileStream file;
        try
        {
            file = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Debug.LogError("read navmesh bson file fail. " + path);
            return false;
        }
        NavMesh? mesh;
        using (file)
        {
            mesh = NavMeshFileReader.Read(file).Reconstitute();
        }
        if (mesh == null)
        {
            Engine.Debug.LogError("load navmesh bson file fail. " + path);
            return false;
        }
        return LoadNavmeshQuery(mesh, MapNodes);
    }

    /// <summary>Makes <paramref name="mesh"/> (in, optional; the map takes ownership, and a different
    /// mesh held before is freed) the map's mesh, with a new search object of
    /// <paramref name="maxNodes"/> (in, 1..65535) nodes and a new default filter. Always true: a
    /// search object that could not be made leaves every query answering not found.</summary>
    public bool LoadNavmeshQuery(NavMesh? mesh, int maxNodes)
    {
        m_navMeshQuery?.Dispose();
        m_navMeshQuery = null;
        if (!ReferenceEquals(m_navMesh, mesh))
        {
            m_navMesh?.Dispose();
        }
        m_navMesh = mesh;
        m_navMeshQuery = NavMeshQuery.Create(mesh, maxNodes);
        m_normalFilter.Dispose();
        m_normalFilter = new QueryFilter((ushort)SamplePolyFlags.SAMPLE_POLYFLAGS_WALK, 0);
        return true;
    }

    /// <summary>A search object over no mesh: every query answers not found until the next load.</summary>
    public void PrepareNavmesh() => LoadNavmeshQuery(null, EmptyNodes);

    private void ClearMesh()
    {
        straightPathCount = 0;
        m_navMeshQuery?.Dispose();
        m_navMeshQuery = null;
        m_navMesh?.Dispose();
        m_navMesh = null;
    }

    // ---- nearest position ----------------------------------------------------------------

    /// <summary>Nearest polygon around <paramref name="center"/>; the nearest point goes to <paramref name="nearest"/>.</summary>
    private uint Nearest(float* center, Vector3 halfExtents, float* nearest)
    {
        if (Query == 0)
        {
            return 0;
        }
        var extents = P(m_extents);
        Set(extents, halfExtents with { Y = 2000f });
        uint polyRef;
        NavNative.FindNearestPoly(Query, center, extents, m_normalFilter.Handle, &polyRef, nearest);
        return polyRef;
    }

    /// <summary>Snaps (<paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/>) (in) to the mesh
    /// within 0.5 across and 2000 up and down. True with the nearest point in <paramref name="pos"/>
    /// (out); false, without a mesh or a polygon in the box, with the input point.</summary>
    public bool TryNearestPos(float x, float y, float z, out Vector3 pos)
    {
        var center = P(m_centerPos);
        Set(center, new Vector3(x, y, z));
        if (Nearest(center, TallBox, P(m_nearPos)) == 0)
        {
            pos = new Vector3(x, y, z);
            return false;
        }
        pos = Get(P(m_nearPos));
        return true;
    }

    /// <summary><see cref="FindNearestPos(Vector3, out Vector3, out long, Vector3)"/> with the 0.5 box.</summary>
    public bool FindNearestPos(Vector3 pos, out Vector3 nearest) => FindNearestPos(pos, out nearest, out _, SnapBox);

    /// <summary><see cref="FindNearestPos(Vector3, out Vector3, out long, Vector3)"/> with the 0.5 box.</summary>
    public bool FindNearestPos(Vector3 pos, out Vector3 nearest, out long polyRef) =>
        FindNearestPos(pos, out nearest, out polyRef, SnapBox);

    /// <summary>Snaps <paramref name="pos"/> (in) within <paramref name="halfExtents"/> (in; its y is
    /// replaced by 2000). True with the nearest point in <paramref name="nearest"/> (out) and its
    /// polygon in <paramref name="polyRef"/> (out); false with <paramref name="pos"/> and 0.</summary>
    public bool FindNearestPos(Vector3 pos, out Vector3 nearest, out long polyRef, Vector3 halfExtents)
    {
        var c = P(_scratch);
        var n = c + 3;
        Set(c, pos);
        var found = Nearest(c, halfExtents, n);
        polyRef = found;
        nearest = found != 0 ? Get(n) : pos;
        return found != 0;
    }

    /// <summary>The polygon nearest to (<paramref name="x"/>, <paramref name="height"/>, <paramref name="z"/>)
    /// (in) within <paramref name="halfExtents"/> (in; y replaced by 2000); 0 when none.
    /// <paramref name="nearest"/> (out): the nearest point, the input point when none.</summary>
    public long GetNearestPoly(float x, float z, float height, Vector3 halfExtents, out Vector3 nearest)
    {
        var c = P(_scratch);
        var n = c + 3;
        Set(c, new Vector3(x, height, z));
        Set(n, new Vector3(x, height, z));
        var found = Nearest(c, halfExtents, n);
        nearest = Get(n);
        return found;
    }

    /// <summary>Probes from <paramref name="pos"/> (in) toward <paramref name="start"/> (in) in steps of
    /// about 0.5, skipping steps that cannot be near a tile. True at the first probe that snaps, with
    /// the point in <paramref name="found"/> (out) and its polygon in <paramref name="polyRef"/>
    /// (out); false with default and 0, also from a point at no finite distance.</summary>
    public bool FindNearestPosLine(Vector3 pos, Vector3 start, out Vector3 found, out long polyRef)
    {
        var d = start - pos;
        var length = d.Length();
        // From a point at no finite distance the count of probes would saturate at int.MaxValue.
        var n = float.IsFinite(length) ? (int)(2f * length) : 0;
        var (first, last) = ProbesNearTiles(pos, d, n);
        for (var i = first; i <= last; i++)
        {
            if (FindNearestPos(pos + d * i / n, out found, out polyRef, SnapBox))
            {
                return true;
            }
        }
        found = default;
        polyRef = 0;
        return false;
    }

    /// <summary>
    /// The probes 1..<paramref name="n"/> of a line search that can lie near a tile: the others
    /// cannot find a polygon, so skipping them changes no result and keeps a search from a
    /// faraway point from probing every half metre of the way. The margin covers the search
    /// box and the rounding of the probe points.
    /// </summary>
    private (int First, int Last) ProbesNearTiles(Vector3 pos, Vector3 d, int n)
    {
        if (n == 0 || m_navMesh == null || !m_navMesh.TryGetTileGridArea(out var min, out var max))
        {
            return (1, 0);
        }
        var scale = Math.Max(Math.Max(MathF.Abs(pos.X), MathF.Abs(pos.Z)), Math.Max(MathF.Abs(d.X), MathF.Abs(d.Z)));
        var margin = 1.0 + 8.0 * (MathF.BitIncrement(scale) - scale);
        double lo = 1, hi = n;
        Clip(pos.X, d.X, min.X - margin, max.X + margin, n, ref lo, ref hi);
        Clip(pos.Z, d.Z, min.Y - margin, max.Y + margin, n, ref lo, ref hi);
        return lo > hi ? (1, 0) : ((int)Math.Max(1, Math.Floor(lo) - 1), (int)Math.Min(n, Math.Ceiling(hi) + 1));
    }

    /// <summary>Narrows the probe range [lo, hi] to the probes whose coordinate lies in [min, max].</summary>
    private static void Clip(float from, float step, double min, double max, int n, ref double lo, ref double hi)
    {
        if (step == 0)
        {
            if (from < min || from > max)
            {
                lo = 1;
                hi = 0;
            }
            return;
        }
        var a = (min - from) * n / step;
        var b = (max - from) * n / step;
        lo = Math.Max(lo, Math.Min(a, b));
        hi = Math.Min(hi, Math.Max(a, b));
    }

    /// <summary><paramref name="pos"/> (in) with its height snapped to the mesh (0.5 box), or unchanged off the mesh.</summary>
    public Vector3 GetGroundPos(Vector3 pos) =>
        FindNearestPos(pos, out var nearest, out _, SnapBox) ? pos with { Y = nearest.Y } : pos;

    // ---- rays ----------------------------------------------------------------------------

    /// <summary>A surface ray from the start (<paramref name="sx"/>, <paramref name="sy"/>, <paramref name="sz"/>,
    /// in, snapped with the tall box) toward the end (<paramref name="ex"/>, <paramref name="ey"/>,
    /// <paramref name="ez"/>, in). Returns the wall hit, the end when the ray meets no wall, the
    /// snapped start when the ray fails or hits at once, and the input start off the mesh.
    /// Leaves the wall normal in <see cref="m_hitNormal"/>.</summary>
    public Vector3 TryRaycast(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        var start = P(m_centerPos);
        var snapped = P(m_closestPos);
        var end = P(m_nearPos);
        Set(start, new Vector3(sx, sy, sz));
        var startRef = Nearest(start, TallBox, snapped);
        if (startRef == 0)
        {
            return new Vector3(sx, sy, sz);
        }
        Set(end, new Vector3(ex, ey, ez));
        float t;
        int visited;
        var status = NavNative.Raycast(Query, startRef, snapped, end, m_normalFilter.Handle, &t, P(m_hitNormal),
            P(_polys), &visited, MaxPolys);
        var from = Get(snapped);
        if (!DtStatus.IsPlainSuccess(status) || t < float.Epsilon)
        {
            return from;
        }
        var to = new Vector3(ex, ey, ez);
        return t >= 1f ? to : from + (to - from) * t;
    }

    /// <summary>Where a surface ray from <paramref name="start"/> (in, snapped with the 0.5 box) toward
    /// <paramref name="end"/> (in) stops, its height put on the last polygon crossed. Returns
    /// <paramref name="start"/> off the mesh or when the ray fails (also when it filled the 512
    /// polygons it may cross).</summary>
    public Vector3 RayCastNearestEndPos(Vector3 start, Vector3 end)
    {
        if (Query == 0 || !FindNearestPos(start, out var snapped, out var startRef, SnapBox))
        {
            return start;
        }
        var s = P(_scratch) + 6;
        var e = s + 3;
        var normal = e + 3;
        Set(s, snapped);
        Set(e, end);
        float t;
        int visited;
        var status = NavNative.Raycast(Query, (uint)startRef, s, e, m_normalFilter.Handle, &t, normal, P(_polys),
            &visited, MaxPolys);
        if (!DtStatus.IsPlainSuccess(status))
        {
            return start;
        }
        var result = t <= 0 ? start : t >= 1 ? end : start + (end - start) * t;
        if (visited > 0)
        {
            var at = P(_scratch) + 15;
            Set(at, result);
            float height;
            if (DtStatus.Succeeded(NavNative.PolyHeight(Query, _polys[visited - 1], at, &height)))
            {
                result.Y = height;
            }
        }
        return result;
    }

    // ---- paths ---------------------------------------------------------------------------

    /// <summary>Finds a path from the start (<paramref name="sx"/>, <paramref name="sy"/>, <paramref name="sz"/>)
    /// to the end (<paramref name="ex"/>, <paramref name="ey"/>, <paramref name="ez"/>), both in and
    /// snapped with the tall box; an end off the mesh is replaced by the wall a ray toward it meets.
    /// True with at least 2 corners kept for <see cref="GetPathPoint"/> (in <see cref="m_navPath"/>,
    /// <see cref="straightPathCount"/> of at most 512); false, with no corners kept, off the mesh or
    /// when the path is partial or cut at 512 polygons or corners.</summary>
    public bool TryPath(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        straightPathCount = 0;
        var start = P(m_startPos);
        var end = P(m_endPos);
        var probe = P(_scratch) + 18;
        Set(probe, new Vector3(sx, sy, sz));
        var startRef = Nearest(probe, TallBox, start);
        if (startRef == 0)
        {
            return false;
        }
        Set(probe, new Vector3(ex, ey, ez));
        var endRef = Nearest(probe, TallBox, end);
        if (endRef == 0)
        {
            // The target is off the mesh: aim at the wall a surface ray from the start meets.
            var snappedStart = Get(start);
            var fallback = TryRaycast(snappedStart.X, snappedStart.Y, snappedStart.Z, ex, ey, ez);
            Set(probe, fallback);
            endRef = Nearest(probe, TallBox, end);
            if (endRef == 0)
            {
                return false;
            }
        }
        int pathCount;
        var status = NavNative.FindPath(Query, startRef, endRef, start, end, m_normalFilter.Handle, P(_polys),
            &pathCount, MaxPolys);
        if (!DtStatus.IsPlainSuccess(status))
        {
            return false;
        }
        int count;
        status = NavNative.FindStraightPath(Query, start, end, P(_polys), pathCount, P(m_navPath), P(_cornerFlags),
            P(_cornerRefs), &count, MaxPolys, 0);
        if (!DtStatus.IsPlainSuccess(status) || count < 2)
        {
            return false;
        }
        for (var i = 0; i < pathCount; i++)
        {
            m_pathPolys[i] = _polys[i];
        }
        for (var i = 0; i < count; i++)
        {
            m_pointFlags[i] = _cornerFlags[i];
            m_straightPolyRef[i] = _cornerRefs[i];
        }
        straightPathCount = count;
        return true;
    }

    /// <summary>Corner <paramref name="index"/> (in, 0 to <see cref="straightPathCount"/> - 1) of the
    /// last <see cref="TryPath"/> into <paramref name="point"/> (out); false with default outside.</summary>
    public bool GetPathPoint(int index, out Vector3 point)
    {
        if (index < 0 || index >= straightPathCount)
        {
            point = default;
            return false;
        }
        point = new Vector3(m_navPath[index * 3], m_navPath[index * 3 + 1], m_navPath[index * 3 + 2]);
        return true;
    }

    /// <summary>One step from the start (<paramref name="sx"/>, <paramref name="sy"/>, <paramref name="sz"/>)
    /// toward the target (<paramref name="ex"/>, <paramref name="ey"/>, <paramref name="ez"/>), both in,
    /// over a corridor of at most 6 polygons (a partial one is fine). True with <paramref name="next"/>
    /// (out): the next corner when it lies 0.1 to 1 away across, else where a surface ray toward the
    /// target stops; false with default when either end is off the mesh or no 2 corners come out.
    /// Leaves the corridor and corners in <see cref="tempPath"/> and the other 6-slot buffers.</summary>
    public bool TryPathPoint(float sx, float sy, float sz, float ex, float ey, float ez, out Vector3 next)
    {
        next = default;
        var start = P(m_startPos);
        var end = P(m_endPos);
        var probe = P(_scratch) + 18;
        Set(probe, new Vector3(sx, sy, sz));
        var startRef = Nearest(probe, TallBox, start);
        Set(probe, new Vector3(ex, ey, ez));
        var endRef = startRef == 0 ? 0 : Nearest(probe, TallBox, end);
        if (endRef == 0)
        {
            return false;
        }
        var path = stackalloc uint[StepPolys];
        var refs = stackalloc uint[StepPolys];
        var flags = stackalloc byte[StepPolys];
        int pathCount;
        var status = NavNative.FindPath(Query, startRef, endRef, start, end, m_normalFilter.Handle, path, &pathCount,
            StepPolys);
        if (!DtStatus.Succeeded(status))
        {
            return false;
        }
        int count;
        var corners = P(tempPathPoint);
        status = NavNative.FindStraightPath(Query, start, end, path, pathCount, corners, flags, refs, &count, StepPolys, 0);
        if (!DtStatus.Succeeded(status) || count < 2)
        {
            return false;
        }
        for (var i = 0; i < pathCount; i++)
        {
            tempPath[i] = path[i];
        }
        for (var i = 0; i < count; i++)
        {
            tempPathRef[i] = refs[i];
            tempPointFlags[i] = flags[i];
        }
        var candidate = Get(corners + 3);
        var dx = candidate.X - sx;
        var dz = candidate.Z - sz;
        var d2 = dx * dx + dz * dz;
        next = d2 is >= 0.01f and <= 1.0f
            ? candidate
            : RayCastNearestEndPos(new Vector3(sx, sy, sz), new Vector3(ex, ey, ez));
        return true;
    }

    /// <summary>
    /// A whole path from <paramref name="src"/> to <paramref name="dst"/> (in, snapped with the 0.5
    /// box; a <paramref name="dst"/> off the mesh by a line search toward the start) into the
    /// caller's <paramref name="corners"/> and <paramref name="cornerFlags"/> (out, not null; at most
    /// the shorter one's length and 512 corners are written); <paramref name="count"/> (out): the
    /// corners written. A path that stops short of the destination is false with 0; one cut at the
    /// room given is accepted.
    /// </summary>
    public bool GetNavPath(Vector3 src, Vector3 dst, Vector3[] corners, int[] cornerFlags, out int count)
    {
        ArgumentNullException.ThrowIfNull(corners);
        ArgumentNullException.ThrowIfNull(cornerFlags);
        count = 0;
        if (Query == 0 || !FindNearestPos(src, out var from, out var fromRef, SnapBox))
        {
            return false;
        }
        if (!FindNearestPos(dst, out var to, out var toRef, SnapBox) && !FindNearestPosLine(dst, from, out to, out toRef))
        {
            return false;
        }
        var s = P(_scratch) + 6;
        var e = s + 3;
        Set(s, from);
        Set(e, to);
        int pathCount;
        var status = NavNative.FindPath(Query, (uint)fromRef, (uint)toRef, s, e, m_normalFilter.Handle, P(_polys),
            &pathCount, MaxPolys);
        if (!DtStatus.Succeeded(status) || DtStatus.HasDetail(status, DtStatus.PartialResult) || pathCount == 0)
        {
            return false;
        }
        var room = Math.Min(MaxPolys, Math.Min(corners.Length, cornerFlags.Length));
        int n;
        var cornerPoints = P(_navPathCorners);
        status = NavNative.FindStraightPath(Query, s, e, P(_polys), pathCount, cornerPoints, P(_cornerFlags),
            P(_cornerRefs), &n, room, 0);
        if (!DtStatus.Succeeded(status))
        {
            return false;
        }
        for (var k = 0; k < n; k++)
        {
            corners[k] = Get(cornerPoints + k * 3);
            cornerFlags[k] = _cornerFlags[k];
        }
        count = n;
        return true;
    }

    // ---- polygons ------------------------------------------------------------------------

    /// <summary>Height of polygon <paramref name="polyRef"/>'s (in, 1..uint.MaxValue) detail surface under
    /// (<paramref name="x"/>, <paramref name="z"/>) (in) into <paramref name="height"/> (in and out:
    /// left as given without a mesh, for an invalid reference or a point outside the polygon).</summary>
    public void GetPolyHeight(long polyRef, float x, float z, ref float height)
    {
        if (Query == 0 || polyRef is <= 0 or > uint.MaxValue)
        {
            return;
        }
        var at = P(_scratch) + 21;
        Set(at, new Vector3(x, 0, z));
        float h;
        if (DtStatus.Succeeded(NavNative.PolyHeight(Query, (uint)polyRef, at, &h)))
        {
            height = h;
        }
    }

    /// <summary>Whether polygon <paramref name="polyRef"/> (in) has a flag of <paramref name="mask"/> (in);
    /// false without a mesh or for an invalid reference.</summary>
    public bool CheckPolyFlag(long polyRef, int mask)
    {
        if (m_navMesh == null)
        {
            return false;
        }
        var status = m_navMesh.GetPolyFlags(polyRef, out var flags);
        return DtStatus.Succeeded(status) && (flags & mask) != 0;
    }

    // ---- random points -------------------------------------------------------------------

    private const int RandomAttempts = 11;

    /// <summary>A random walkable point of the whole mesh, weighted by area; zero (logged) without a
    /// mesh or after 11 failed draws.</summary>
    public Vector3 GetRandomPoint()
    {
        if (Query != 0)
        {
            var point = P(_scratch);
            for (var i = 0; i < RandomAttempts; i++)
            {
                uint polyRef;
                if (DtStatus.IsPlainSuccess(NavNative.RandomPoint(Query, m_normalFilter.Handle, &polyRef, point)))
                {
                    return Get(point);
                }
            }
        }
        Engine.Debug.LogError("get random point over 10 times");
        return Vector3.Zero;
    }

    /// <summary>A random walkable point reachable within <paramref name="radius"/> (in) of the centre
    /// (<paramref name="cx"/>, <paramref name="cy"/>, <paramref name="cz"/>, in, snapped with the 0.5
    /// box); zero (logged) when the centre is off the mesh or after 11 failed draws.</summary>
    public Vector3 GetRandomPoint(float cx, float cy, float cz, float radius)
    {
        srcPos = new Vector3(cx, cy, cz);
        if (!FindNearestPos(srcPos, out var center, out var centerRef, SnapBox))
        {
            Engine.Debug.LogError("cant find Pos=" + G(cx) + "," + G(cy) + "," + G(cz));
            return Vector3.Zero;
        }
        var c = P(_scratch) + 6;
        var point = c + 3;
        Set(c, center);
        for (var i = 0; i < RandomAttempts; i++)
        {
            uint polyRef;
            if (DtStatus.IsPlainSuccess(NavNative.RandomPointAround(Query, (uint)centerRef, c, radius,
                    m_normalFilter.Handle, &polyRef, point)))
            {
                return Get(point);
            }
        }
        Engine.Debug.LogError("get random point over 10 times");
        return Vector3.Zero;
    }

    private static string G(float value) => value.ToString("G", CultureInfo.InvariantCulture);
}
