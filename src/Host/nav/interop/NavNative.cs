/*
 * Binds the source-generated P/Invoke entry points of the native navigation library and the
 * structs that cross to it by memory layout. Native objects travel as nint handles: a create call
 * returns one, the calls that work on the object take it, and the matching destroy call ends it.
 * NavMeshQuery and QueryFilter own such handles, and Map passes them on together with pointers to
 * pinned or stack buffers, giving the room of a result buffer as a max argument. Searches such as
 * FindPath return a Detour status word, which callers test through DtStatus before they use the
 * results.
 */
using System.Runtime.InteropServices;

namespace Ostrel;

/// <summary>
/// The C ABI of native/nav (libostrel_nav.so), our shim over Recast, Detour and DetourCrowd.
/// Polygon references cross as Detour's 32-bit values; the managed API widens them to 64 bits.
/// </summary>
internal static unsafe partial class NavNative
{
    /// <summary>
    /// On Linux the runtime's library probing adds the prefix and suffix, so this bare name
    /// resolves to libostrel_nav.so.
    /// </summary>
    private const string Library = "ostrel_nav";

    /// <summary>
    /// Ten consecutive ints, 40 bytes, filled by native code through a pointer. The field order is
    /// the contract: swapping two names compiles but silently swaps their values.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Layout
    {
        public int Header, Poly, Link, PolyDetail, BvNode, OffMeshCon, PolyRefBytes, VertsPerPoly, Magic, Version;
    }

    /// <summary>
    /// Seven floats and then two ints, 36 bytes without padding. The same layout serves both
    /// directions, in for CrowdAddAgent and out for CrowdAgentParams.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct AgentParams
    {
        public float Radius, Height, MaxAcceleration, MaxSpeed, CollisionQueryRange, PathOptimizationRange;
        public float SeparationWeight;
        public int UpdateFlags, ObstacleAvoidanceType;
    }

    /// <summary>
    /// The fixed buffers lie inline, so the struct is one block of 84 bytes: 12 floats, 3 ints and
    /// 2 times 3 floats. A managed array here would be a reference and the struct could no longer
    /// be passed by address.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct BakeConfig
    {
        public float CellSize, CellHeight, AgentHeight, AgentRadius, AgentMaxClimb, AgentMaxSlope;
        public float RegionMinSize, RegionMergeSize, EdgeMaxLen, EdgeMaxError, DetailSampleDist, DetailSampleMaxError;
        public int TileSize, TileX, TileY;
        public fixed float BMin[3];
        public fixed float BMax[3];
    }

    /// <summary>
    /// Holds bare addresses the garbage collector does not track, so whatever they point to must
    /// stay pinned or be native memory until BakeTile returns.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct BakeOffMesh
    {
        public float* Verts;
        public float* Radii;
        public ushort* Flags;
        public byte* Areas;
        public byte* Bidirectional;
        public uint* UserIds;
        public int Count;
    }

    [LibraryImport(Library, EntryPoint = "ostrel_nav_layout")]
    internal static partial void GetLayout(out Layout layout);

    /// <summary>
    /// The block lies outside the managed heap: the garbage collector neither moves nor frees it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_alloc")]
    internal static partial byte* Alloc(int size);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_free")]
    internal static partial void Free(byte* data);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_mesh_create")]
    internal static partial nint MeshCreate(float* orig, float tileWidth, float tileHeight, int maxTiles, int maxPolys,
        out uint status);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_mesh_destroy")]
    internal static partial void MeshDestroy(nint mesh);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_mesh_add_tile")]
    internal static partial uint MeshAddTile(nint mesh, byte* data, int size, out uint tileRef);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_mesh_params")]
    internal static partial void MeshParams(nint mesh, float* orig, out float tileWidth, out float tileHeight,
        out int maxTiles, out int maxPolys);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_mesh_tile_data")]
    internal static partial int MeshTileData(nint mesh, int index, out byte* data, out int size, out uint polyRefBase);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_mesh_locate")]
    internal static partial uint MeshLocate(nint mesh, uint polyRef, out int tileIndex, out int polyIndex);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_mesh_poly_flags")]
    internal static partial uint MeshPolyFlags(nint mesh, uint polyRef, out ushort flags);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_mesh_poly_area")]
    internal static partial uint MeshPolyArea(nint mesh, uint polyRef, out byte area);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_mesh_poly_verts")]
    internal static partial int MeshPolyVerts(nint mesh, uint polyRef, float* verts);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_mesh_offmesh_end_points")]
    internal static partial uint MeshOffMeshEndPoints(nint mesh, uint prevRef, uint polyRef, float* start, float* end);

    /// <summary>
    /// NavMeshQuery.Create passes 0 as the mesh to get a search object over none, and treats a
    /// returned 0 as failure, reading the status only to word the exception.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_query_create")]
    internal static partial nint QueryCreate(nint mesh, int maxNodes, out uint status);

    /// <summary>
    /// Map disposes the search object before its mesh, because the object points into the mesh.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_query_destroy")]
    internal static partial void QueryDestroy(nint query);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_filter_create")]
    internal static partial nint FilterCreate(ushort include, ushort exclude);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_filter_destroy")]
    internal static partial void FilterDestroy(nint filter);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_filter_set_area_cost")]
    internal static partial void FilterSetAreaCost(nint filter, int area, float cost);

    /// <summary>
    /// Extents are half sizes: Map's 0.5, 2000, 0.5 searches a box 1 across and 4000 high. Map
    /// ignores the status and takes a polygon reference of 0 as nothing found. SuppressGCTransition
    /// makes the call cheaper, but a garbage collection must wait until it returns, so the native
    /// side has to stay short, must not block and must not call back into managed code.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_find_nearest_poly")]
    [SuppressGCTransition]
    internal static partial uint FindNearestPoly(nint query, float* center, float* halfExtents, nint filter,
        uint* polyRef, float* nearest);

    /// <summary>
    /// Writes at most maxPath polygons. A corridor that stops short still counts as success with a
    /// detail bit: TryPathPoint accepts it, while TryPath and GetNavPath reject it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_find_path")]
    internal static partial uint FindPath(nint query, uint startRef, uint endRef, float* startPos, float* endPos,
        nint filter, uint* path, int* pathCount, int maxPath);

    /// <summary>
    /// Turns the corridor of FindPath into corners, so path and pathSize come from that call, with
    /// the same start and end. straightPath needs 3 floats per corner, 1536 for a maxStraight of
    /// 512; flags and refs need one slot each.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_find_straight_path")]
    internal static partial uint FindStraightPath(nint query, float* startPos, float* endPos, uint* path, int pathSize,
        float* straightPath, byte* flags, uint* refs, int* count, int maxStraight, int options);

    /// <summary>
    /// The hit comes back as t, a fraction of the way from start to end: 0.25 on a ray 8 long is a
    /// wall 2 from the start, and callers take 1 or more as no wall. The GC transition is
    /// suppressed here too, so the native work must stay brief.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_raycast")]
    [SuppressGCTransition]
    internal static partial uint Raycast(nint query, uint startRef, float* startPos, float* endPos, nint filter,
        float* t, float* hitNormal, uint* path, int* pathCount, int maxPath);

    /// <summary>
    /// Takes the same arguments as Raycast but keeps the normal GC transition, so a collection can
    /// proceed while it runs.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_raycast_library")]
    internal static partial uint RaycastLibrary(nint query, uint startRef, float* startPos, float* endPos, nint filter,
        float* t, float* hitNormal, uint* path, int* pathCount, int maxPath);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_move_along_surface")]
    internal static partial uint MoveAlongSurface(nint query, uint startRef, float* startPos, float* endPos,
        nint filter, float* resultPos, uint* visited, int* visitedCount, int maxVisited);

    /// <summary>
    /// Callers use the height only when the status succeeded, and keep their earlier value
    /// otherwise.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_poly_height")]
    [SuppressGCTransition]
    internal static partial uint PolyHeight(nint query, uint polyRef, float* pos, float* height);

    [LibraryImport(Library, EntryPoint = "ostrel_nav_closest_point_on_poly")]
    internal static partial uint ClosestPointOnPoly(nint query, uint polyRef, float* pos, float* closest);

    /// <summary>
    /// Takes no handle, so the seed is not tied to one search object.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_seed_random")]
    internal static partial void SeedRandom(ulong seed);

    /// <summary>
    /// A draw can fail, so Map repeats the call a bounded number of times and accepts only a plain
    /// success.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_random_point")]
    internal static partial uint RandomPoint(nint query, nint filter, uint* polyRef, float* point);

    /// <summary>
    /// startRef has to be the polygon that center lies on; Map gets both from one nearest-polygon
    /// search beforehand.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_random_point_around")]
    internal static partial uint RandomPointAround(nint query, uint startRef, float* center, float radius,
        nint filter, uint* polyRef, float* point);

    [LibraryImport(Library, EntryPoint = "ostrel_crowd_create")]
    internal static partial nint CrowdCreate(int maxAgents, float maxAgentRadius, nint mesh);

    [LibraryImport(Library, EntryPoint = "ostrel_crowd_destroy")]
    internal static partial void CrowdDestroy(nint crowd);

    /// <summary>
    /// Takes flags and costs as plain values, not a filter handle; QueryFilter exposes the same
    /// values on the managed side.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_crowd_set_filter")]
    internal static partial void CrowdSetFilter(nint crowd, ushort include, ushort exclude, float* areaCosts,
        int areaCount);

    [LibraryImport(Library, EntryPoint = "ostrel_crowd_add_agent")]
    internal static partial int CrowdAddAgent(nint crowd, float* pos, in AgentParams agentParams);

    [LibraryImport(Library, EntryPoint = "ostrel_crowd_request_move")]
    internal static partial int CrowdRequestMove(nint crowd, int index, uint polyRef, float* pos);

    [LibraryImport(Library, EntryPoint = "ostrel_crowd_agent_position")]
    internal static partial int CrowdAgentPosition(nint crowd, int index, float* pos);

    [LibraryImport(Library, EntryPoint = "ostrel_crowd_agent_params")]
    internal static partial int CrowdAgentParams(nint crowd, int index, out AgentParams agentParams);

    [LibraryImport(Library, EntryPoint = "ostrel_crowd_update")]
    internal static partial void CrowdUpdate(nint crowd, float dt);

    /// <summary>
    /// The tile comes back through data and size as a native block, while error is the caller's own
    /// buffer, whose room is errorSize.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_bake_tile")]
    internal static partial int BakeTile(in BakeConfig config, float* verts, int vertCount, int* tris, byte* triAreas,
        int triCount, ushort* areaFlags, in BakeOffMesh offMesh, out byte* data, out int size, byte* error,
        int errorSize);

    /// <summary>
    /// One call carries the whole loop, so the managed-to-native transition is paid once and not
    /// per iteration.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "ostrel_nav_bench_loop")]
    internal static partial double BenchLoop(nint query, nint filter, float* points, int pointCount, int kind,
        int iterations);
}
