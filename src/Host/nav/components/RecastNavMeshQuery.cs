using System.Globalization;
using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// A scene component with a navigation mesh of its own (from <see cref="FilePath"/>): a corridor
/// search between two marker objects, the smoothing of that corridor into a walkable polyline by
/// simulated steering, and the crowd that moves every <see cref="DetourActor"/> of the scene.
/// Independent of the script-facing <see cref="Map"/>.
/// </summary>
public sealed unsafe class RecastNavMeshQuery : SceneBehaviour
{
    public const int MaxPolys = 256;
    public const int SearchNodes = 2048;
    public const float MaxAgentRadius = 0.6f;
    public const int StraightPathEnd = 2;
    public const int StraightPathOffMeshConnection = 4;
    private const float StepSize = 0.5f;
    private const float Slop = 0.01f;
    private const int MaxSteerPoints = 3;
    private const int MaxVisited = 16;
    private static readonly Vector3 MarkerBox = new(2, 4, 2);

    public NavMeshQuery? _navMeshQuery;
    public QueryFilter? filter;
    public string FilePath = "";
    public SceneObject? StartPosition;
    public SceneObject? EndPosition;
    public SceneObject? RecastNavMesh;
    public long startRef;
    public long endRef;
    public readonly long[] polys = new long[MaxPolys];
    public int polyCount;
    public readonly float[] nearestPt = new float[3];
    public readonly float[] startPos = new float[3];
    public readonly float[] endPos = new float[3];
    public readonly int MaxSmooth = 2048;
    public readonly float[] SmoothPath = new float[2048 * 3];
    public int SmoothPathNum;
    public bool doneSmoothing;
    public Crowd? Crowd;
    public List<DetourActor> Actors = [];
    public bool initializedCrowd;
    public NavDebugGeometry PathGeometry = new();
    public Mesh? mesh;
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public Material? mat;

    public static readonly Vector4 StartPolyColor = new(128 / 255f, 25 / 255f, 0, 192 / 255f);
    public static readonly Vector4 EndPolyColor = new(51 / 255f, 102 / 255f, 0, 192 / 255f);
    public static readonly Vector4 CorridorColor = new(0, 0, 0, 64 / 255f);

    // Detour's 32-bit references for the native calls, and the working corridor of the smoothing.
    private readonly uint[] _nativePath = new uint[MaxPolys];
    private readonly long[] _work = new long[MaxPolys];
    private readonly long[] _visited = new long[MaxVisited];

    /// <summary>Area costs of the filter: roads cost 10, links 2, area 6 1.5, the rest 1.</summary>
    private static readonly (int Area, float Cost)[] AreaCosts = [(1, 1f), (2, 10f), (3, 1f), (4, 1f), (5, 2f), (6, 1.5f)];

    /// <summary>Walk 1, swim 2, crossing forbidden 4 and bit 16 (part of the off-mesh link flags).</summary>
    public const ushort IncludeFlags = 23;

    protected override void Awake() => Initialize();

    protected override void Start() => initializedCrowd = true;

    protected override void Update()
    {
        if (initializedCrowd)
        {
            Crowd?.Update(Time.frameDuration);
        }
    }

    protected override void OnDestroy() => Release();

    /// <summary>Drops the crowd, the search object, the filter and the mesh.</summary>
    private void Release()
    {
        var mesh = _navMeshQuery?.Mesh;
        Crowd?.Dispose();
        Crowd = null;
        _navMeshQuery?.Dispose();
        _navMeshQuery = null;
        mesh?.Dispose();
        filter?.Dispose();
        filter = null;
    }

    /// <summary>
    /// Loads the mesh, binds the search object and creates the crowd for the scene's actors. A
    /// <see cref="FilePath"/> without an extension names a resource (an XML file under the
    /// program's "Resources" folder); otherwise it is a binary mesh file.
    /// </summary>
    public void Initialize()
    {
        Release();
        if (string.IsNullOrEmpty(FilePath))
        {
            return;
        }
        var graph = Path.HasExtension(FilePath) ? ReadBinary(FilePath) : NavMeshXmlReader.Read(File.ReadAllText(ResourcePath(FilePath)));
        var mesh = graph.Reconstitute() ?? throw new InvalidDataException("load navmesh bson file fail. " + FilePath);
        InitializeQuery(mesh);
        Actors = FindActors();
        Crowd = Crowd.Create(Actors.Count, MaxAgentRadius, mesh);
        Crowd.SetFilter(filter!);
    }

    private static NavMeshSerializer ReadBinary(string path)
    {
        using var file = File.OpenRead(path);
        return NavMeshFileReader.Read(file);
    }

    /// <summary>The resource file of a name, which must stay inside the "Resources" folder.</summary>
    public static string ResourcePath(string name)
    {
        var root = Path.GetFullPath(Path.Combine(Application.dataPath, "Resources")) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(Path.Combine(root, name + ".xml"));
        return path.StartsWith(root, StringComparison.Ordinal)
            ? path
            : throw new InvalidDataException($"resource name {name} leaves the Resources folder");
    }

    /// <summary>Creates the search object (2048 nodes) and the filter over <paramref name="mesh"/>.</summary>
    public void InitializeQuery(NavMesh mesh)
    {
        _navMeshQuery?.Dispose();
        _navMeshQuery = NavMeshQuery.Create(mesh, SearchNodes);
        filter?.Dispose();
        filter = new QueryFilter(IncludeFlags, 0);
        foreach (var (area, cost) in AreaCosts)
        {
            filter.SetAreaCost(area, cost);
        }
    }

    private List<DetourActor> FindActors()
    {
        var actors = new List<DetourActor>();
        foreach (var root in sceneObject.scene.GetRootSceneObjects())
        {
            actors.AddRange(root.GetComponentsInChildren<DetourActor>(includeInactive: true));
        }
        return actors;
    }

    private nint Query => _navMeshQuery?.Handle ?? throw new InvalidOperationException("no navigation mesh loaded");

    /// <summary>The corridor between the two markers, into <see cref="polys"/>.</summary>
    public void GeneratePath()
    {
        var start = StartPosition?.transform.position ?? Vector3.Zero;
        var end = EndPosition?.transform.position ?? Vector3.Zero;
        Copy(start, startPos);
        Copy(end, endPos);
        startRef = FindMarker(start, "Found start position status: {0}, Ref {1}, pos {2}, {3}, {4} ");
        endRef = FindMarker(end, "Found end position status: {0}, Ref {1}, pos {2}, {3}, {4} ");
        int count;
        fixed (uint* path = _nativePath)
        {
            NavNative.FindPath(Query, (uint)startRef, (uint)endRef, (float*)&start, (float*)&end, filter!.Handle, path,
                &count, MaxPolys);
        }
        polyCount = count;
        for (var i = 0; i < count; i++)
        {
            polys[i] = _nativePath[i];
        }
    }

    private long FindMarker(Vector3 position, string message)
    {
        var extents = MarkerBox;
        Vector3 nearest;
        uint polyRef;
        var status = NavNative.FindNearestPoly(Query, (float*)&position, (float*)&extents, filter!.Handle, &polyRef,
            (float*)&nearest);
        Copy(nearest, nearestPt);
        Engine.Debug.Log(string.Format(CultureInfo.InvariantCulture, message, DtStatus.Name(status), polyRef,
            position.X, position.Y, position.Z));
        return polyRef;
    }

    /// <summary>Finds the corridor and walks it in half-metre steps into <see cref="SmoothPath"/>.</summary>
    public void SmoothGeneratedPath()
    {
        GeneratePath();
        SmoothPathNum = 0;
        doneSmoothing = false;
        var n = polyCount;
        Array.Copy(polys, _work, n);
        if (n == 0)
        {
            doneSmoothing = true;
            return;
        }
        var iterPos = ClosestPointOnPoly(startRef, ToVector(startPos));
        var targetPos = ClosestPointOnPoly(_work[n - 1], ToVector(endPos));
        Append(iterPos);
        var visited = stackalloc uint[MaxVisited];
        while (n > 0 && SmoothPathNum < MaxSmooth)
        {
            if (!GetSteerTarget(_navMeshQuery!, iterPos, targetPos, Slop, _work, n, out var steerPos, out var steerFlag,
                    out var steerRef))
            {
                break;
            }
            var endOfPath = (steerFlag & StraightPathEnd) != 0;
            var offMesh = (steerFlag & StraightPathOffMeshConnection) != 0;
            var delta = steerPos - iterPos;
            var len = delta.Length();
            var scale = (endOfPath || offMesh) && len < StepSize ? 1f : StepSize / len;
            var moveTarget = iterPos + delta * scale;

            Vector3 result;
            int visitedCount;
            NavNative.MoveAlongSurface(Query, (uint)_work[0], (float*)&iterPos, (float*)&moveTarget, filter!.Handle,
                (float*)&result, visited, &visitedCount, MaxVisited);
            for (var i = 0; i < visitedCount; i++)
            {
                _visited[i] = visited[i];
            }
            n = FixupCorridor(_work, n, MaxPolys, _visited, visitedCount);
            result.Y = Height(_work[0], result);
            iterPos = result;

            if (endOfPath && InRange(iterPos, steerPos, Slop, 1f))
            {
                iterPos = targetPos;
                if (SmoothPathNum < MaxSmooth)
                {
                    Append(iterPos);
                }
                break;
            }
            if (offMesh && InRange(iterPos, steerPos, Slop, 1f))
            {
                // Skip the corridor up to the link, then jump from its start to its end.
                long prevRef = 0;
                var polyRef = _work[0];
                var npos = 0;
                while (npos < n && polyRef != steerRef)
                {
                    prevRef = polyRef;
                    polyRef = _work[npos];
                    npos++;
                }
                Array.Copy(_work, npos, _work, 0, n - npos);
                n -= npos;
                Vector3 linkStart, linkEnd;
                var status = NavNative.MeshOffMeshEndPoints(_navMeshQuery!.Mesh!.Handle, (uint)prevRef, (uint)polyRef,
                    (float*)&linkStart, (float*)&linkEnd);
                if (DtStatus.Succeeded(status))
                {
                    if (SmoothPathNum < MaxSmooth)
                    {
                        Append(linkStart);
                        // Keeps the pairs of a dotted drawing from spanning the jump.
                        if ((SmoothPathNum & 1) != 0)
                        {
                            Append(linkStart);
                        }
                    }
                    iterPos = linkEnd;
                    iterPos.Y = n > 0 ? Height(_work[0], iterPos) : 0;
                }
            }
            if (SmoothPathNum < MaxSmooth)
            {
                Append(iterPos);
            }
        }
        doneSmoothing = true;
    }

    private void Append(Vector3 point)
    {
        SmoothPath[SmoothPathNum * 3] = point.X;
        SmoothPath[SmoothPathNum * 3 + 1] = point.Y;
        SmoothPath[SmoothPathNum * 3 + 2] = point.Z;
        SmoothPathNum++;
    }

    private float Height(long polyRef, Vector3 at)
    {
        float height;
        return DtStatus.Succeeded(NavNative.PolyHeight(Query, (uint)polyRef, (float*)&at, &height)) ? height : 0;
    }

    private Vector3 ClosestPointOnPoly(long polyRef, Vector3 pos)
    {
        var closest = pos;
        NavNative.ClosestPointOnPoly(Query, (uint)polyRef, (float*)&pos, (float*)&closest);
        return closest;
    }

    /// <summary>
    /// Debug geometry of a corridor into <see cref="PathGeometry"/>: the start polygon, the end
    /// polygon and the polygons between in their own colours (off-mesh links have no triangles).
    /// </summary>
    public void BuildPathGeometry(long start, long end, long[] path, int size)
    {
        ArgumentNullException.ThrowIfNull(path);
        PathGeometry = new NavDebugGeometry();
        var mesh = _navMeshQuery?.Mesh;
        if (mesh == null)
        {
            return;
        }
        var tiles = new Dictionary<int, Detour.NavMeshBuilder?>();
        for (var i = 0; i < size; i++)
        {
            if (!mesh.TryLocate(path[i], out var slot, out var index))
            {
                continue;
            }
            if (!tiles.TryGetValue(slot, out var tile))
            {
                tiles[slot] = tile = mesh.GetTileData(slot);
            }
            var color = path[i] == start ? StartPolyColor : path[i] == end ? EndPolyColor : CorridorColor;
            if (tile != null)
            {
                PathGeometry.AddPolygon(tile, index, color);
            }
        }
    }

    /// <summary>
    /// Draws the geometry of the last <see cref="BuildPathGeometry"/> on this object with
    /// <see cref="mat"/>, reusing the component's mesh and adding a mesh filter and renderer when missing.
    /// </summary>
    public void DrawPathGeometry()
    {
        if (mesh == null)
        {
            mesh = new Mesh("path geometry");
        }
        else
        {
            mesh.Clear();
        }
        var colors = new Color[PathGeometry.Colors.Count];
        for (var i = 0; i < colors.Length; i++)
        {
            var c = PathGeometry.Colors[i];
            colors[i] = new Color(c.X, c.Y, c.Z, c.W);
        }
        mesh.SetVertices(PathGeometry.Vertices);
        mesh.SetColors(colors);
        mesh.SetUVs(PathGeometry.Uvs);
        mesh.SetTriangles(PathGeometry.Triangles);
        mesh.RecalculateNormals();
        meshFilter = GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        meshFilter.sharedMesh = mesh;
        meshRenderer = GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        meshRenderer.sharedMaterial = mat;
    }

    /// <summary>
    /// The next point to steer to along a corridor: the first of up to three straight-path corners
    /// that is an off-mesh link or lies farther than <paramref name="minTargetDist"/> from the start.
    /// </summary>
    public static bool GetSteerTarget(NavMeshQuery query, Vector3 startPos, Vector3 endPos, float minTargetDist,
        long[] path, int pathSize, out Vector3 steerPos, out int steerPosFlag, out long steerPosRef)
    {
        var count = 0;
        return GetSteerTarget(query, startPos, endPos, minTargetDist, path, pathSize, out steerPos, out steerPosFlag,
            out steerPosRef, null, ref count);
    }

    /// <summary>The same, also copying the corners into <paramref name="outPoints"/> when <paramref name="outPointCount"/> is at least 1.</summary>
    public static bool GetSteerTarget(NavMeshQuery query, Vector3 startPos, Vector3 endPos, float minTargetDist,
        long[] path, int pathSize, out Vector3 steerPos, out int steerPosFlag, out long steerPosRef,
        Vector3[]? outPoints, ref int outPointCount)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(path);
        steerPos = default;
        steerPosFlag = 0;
        steerPosRef = 0;
        if (pathSize <= 0)
        {
            return false;
        }
        var corridor = stackalloc uint[MaxPolys];
        pathSize = Math.Min(pathSize, MaxPolys);
        for (var i = 0; i < pathSize; i++)
        {
            corridor[i] = (uint)path[i];
        }
        var corners = stackalloc Vector3[MaxSteerPoints];
        var flags = stackalloc byte[MaxSteerPoints];
        var refs = stackalloc uint[MaxSteerPoints];
        int count;
        NavNative.FindStraightPath(query.Handle, (float*)&startPos, (float*)&endPos, corridor, pathSize,
            (float*)corners, flags, refs, &count, MaxSteerPoints, 0);
        if (count == 0)
        {
            return false;
        }
        if (outPoints != null && outPointCount >= 1)
        {
            outPointCount = count;
            for (var i = 0; i < count && i < outPoints.Length; i++)
            {
                outPoints[i] = corners[i];
            }
        }
        var ns = 0;
        while (ns < count)
        {
            if ((flags[ns] & StraightPathOffMeshConnection) != 0 || !InRange(corners[ns], startPos, minTargetDist, 1000f))
            {
                break;
            }
            ns++;
        }
        if (ns >= count)
        {
            return false;
        }
        steerPos = corners[ns] with { Y = startPos.Y };
        steerPosFlag = flags[ns];
        steerPosRef = refs[ns];
        return true;
    }

    /// <summary>
    /// Merges the polygons a surface move visited into the corridor: the part of the corridor
    /// up to the furthest polygon it shares with the visited list is replaced by that list.
    /// </summary>
    public static int FixupCorridor(long[] path, int npath, int maxPath, long[] visited, int nvisited)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(visited);
        var furthestPath = -1;
        var furthestVisited = -1;
        for (var i = npath - 1; i >= 0; i--)
        {
            var found = false;
            for (var j = nvisited - 1; j >= 0; j--)
            {
                if (path[i] == visited[j])
                {
                    furthestPath = i;
                    furthestVisited = j;
                    found = true;
                }
            }
            if (found)
            {
                break;
            }
        }
        if (furthestPath == -1 || furthestVisited == -1)
        {
            return npath;
        }
        var req = nvisited - furthestVisited;
        var orig = Math.Min(furthestPath + 1, npath);
        var size = Math.Max(0, npath - orig);
        if (req + size > maxPath)
        {
            size = maxPath - req;
        }
        if (size > 0)
        {
            Array.Copy(path, orig, path, req, size);
        }
        for (var k = 0; k < req; k++)
        {
            path[k] = visited[nvisited - 1 - k];
        }
        return req + size;
    }

    /// <summary>Horizontal distance strictly below <paramref name="r"/> and height difference below <paramref name="h"/>.</summary>
    public static bool InRange(Vector3 a, Vector3 b, float r, float h)
    {
        var dx = b.X - a.X;
        var dy = b.Y - a.Y;
        var dz = b.Z - a.Z;
        return dx * dx + dz * dz < r * r && MathF.Abs(dy) < h;
    }

    public static bool InRange(float ax, float ay, float az, Vector3 b, float r, float h) =>
        InRange(new Vector3(ax, ay, az), b, r, h);

    private static void Copy(Vector3 v, float[] target)
    {
        target[0] = v.X;
        target[1] = v.Y;
        target[2] = v.Z;
    }

    private static Vector3 ToVector(float[] v) => new(v[0], v[1], v[2]);
}
