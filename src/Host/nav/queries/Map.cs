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

    public NavMesh? m_navMesh;
    public NavMeshQuery? m_navMeshQuery;
    public QueryFilter m_normalFilter = new((ushort)SamplePolyFlags.SAMPLE_POLYFLAGS_WALK, 0);
    public readonly long[] m_pathPolys = new long[MaxPolys];
    public readonly long[] m_straightPolyRef = new long[MaxPolys];
    public readonly short[] m_pointFlags = new short[MaxPolys];
    public readonly float[] m_navPath = GC.AllocateArray<float>((int)MapDefine.MAX_NAV_POINT_VALUE, pinned: true);
    public readonly float[] m_startPos = Pinned3();
    public readonly float[] m_endPos = Pinned3();
    public readonly float[] m_centerPos = Pinned3();
    public readonly float[] m_closestPos = Pinned3();
    public readonly float[] m_nearPos = Pinned3();
    public readonly float[] m_extents = Pinned3();
    public readonly float[] m_hitNormal = Pinned3();
    public int straightPathCount;
    public readonly long[] tempPath = new long[StepPolys];
    public readonly long[] tempPathRef = new long[StepPolys];
    public readonly short[] tempPointFlags = new short[StepPolys];
    public readonly float[] tempPathPoint = GC.AllocateArray<float>(StepPolys * 3, pinned: true);
    public Vector3 srcPos;

    // Detour's own 32-bit references and byte flags, converted into the 64-bit fields above.
    private readonly uint[] _polys = GC.AllocateArray<uint>(MaxPolys, pinned: true);
    private readonly uint[] _cornerRefs = GC.AllocateArray<uint>(MaxPolys, pinned: true);
    private readonly byte[] _cornerFlags = GC.AllocateArray<byte>(MaxPolys, pinned: true);
    private readonly float[] _navPathCorners = GC.AllocateArray<float>((int)MapDefine.MAX_NAV_POINT_VALUE, pinned: true);
    // Points for the native calls, by offset: 0-5 nearest-polygon searches (centre, result),
    // 6-17 rays and surface moves (start, end, normal or result, height probe), 18-20 path
    // probes, 21-23 polygon heights. Queries that call each other use disjoint ranges.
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

    public NavMesh? GetNavMesh() => m_navMesh;

    public NavMeshQuery? GetNavMeshQuery() => m_navMeshQuery;

    // ---- loading -------------------------------------------------------------------------

    /// <summary>
    /// Loads a mesh file's bytes. A malformed file throws <see cref="InvalidDataException"/> and
    /// leaves no mesh; a graph that yields no mesh logs the error and returns false.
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

    /// <summary>Loads a mesh file carried as an engine text asset; a missing asset is false at once.</summary>
    public bool InitRecastNavigation(Engine.TextAsset? asset) => asset != null && InitRecastNavigation(asset.bytes);

    /// <summary>Loads the file at an absolute path.</summary>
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

    /// <summary>Creates the search object over <paramref name="mesh"/> and the default filter.</summary>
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

    /// <summary>Snaps a point with the tall box: true with the nearest point, or false with the input point.</summary>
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

    public bool FindNearestPos(Vector3 pos, out Vector3 nearest) => FindNearestPos(pos, out nearest, out _, SnapBox);

    public bool FindNearestPos(Vector3 pos, out Vector3 nearest, out long polyRef) =>
        FindNearestPos(pos, out nearest, out polyRef, SnapBox);

    /// <summary>Snaps a point; the y half-extent is always 2000.</summary>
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

    /// <summary>The reference of the polygon nearest to (x, height, z); 0 when none.</summary>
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

    /// <summary>Probes from <paramref name="pos"/> toward <paramref name="start"/> in steps of about 0.5.</summary>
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

    /// <summary><paramref name="pos"/> with its height snapped to the mesh, or unchanged off the mesh.</summary>
    public Vector3 GetGroundPos(Vector3 pos) =>
        FindNearestPos(pos, out var nearest, out _, SnapBox) ? pos with { Y = nearest.Y } : pos;

    // ---- rays ----------------------------------------------------------------------------

    /// <summary>A surface ray from the snapped start: the wall hit, the end when none, the start on failure.</summary>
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

    /// <summary>Where a surface ray from <paramref name="start"/> toward <paramref name="end"/> stops, heights on the mesh.</summary>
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

    /// <summary>Finds a path and keeps its corners for <see cref="GetPathPoint"/>.</summary>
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

    /// <summary>Corner <paramref name="index"/> of the last <see cref="TryPath"/>.</summary>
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

    /// <summary>One step toward a target: the next corner when it is 0.1 to 1 away, else a surface ray's end.</summary>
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
    /// A whole path into caller arrays of at least 512 entries. A path that stops short of the
    /// destination is rejected; one cut at the buffer size is accepted.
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

    /// <summary>Height of a polygon's detail surface under (x, z); written only on success.</summary>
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
