// C ABI of the navigation shim. Polygon references are Detour's 32-bit ones; the managed side
// widens them to 64 bits for the scripts.
//
// How to read the comments below: "in" is read only, "out" is written by the call, "opt" may be
// null. A vector is 3 floats (x, y, z), so "float[3 * n]" holds n points. A capacity is the number
// of elements the caller's buffer holds; the call never writes past it. "Status" is Detour's
// status word: DT_SUCCESS (bit 30) or DT_FAILURE (bit 31), plus detail bits (DT_INVALID_PARAM,
// DT_OUT_OF_MEMORY, DT_BUFFER_TOO_SMALL, DT_OUT_OF_NODES, DT_PARTIAL_RESULT, ...); a call that
// fails leaves its outputs at their "nothing found" values (reference 0, count 0) unless said.
// Handles (mesh, query, filter, crowd) are in, never null, and owned by the managed wrappers.
#pragma once
#include <cstdint>

#define OSTREL_NAV_API extern "C" __attribute__((visibility("default")))

struct dtNavMesh;
class dtNavMeshQuery;
class dtQueryFilter;
class dtCrowd;

// Sizes of Detour's tile records, so that the managed tile packer can refuse a mismatched build.
struct OstrelNavLayout {
    int32_t header, poly, link, polyDetail, bvNode, offMeshCon, polyRefBytes, vertsPerPoly;
    int32_t magic, version;
};

// out: the layout of this build's Detour records.
OSTREL_NAV_API void ostrel_nav_layout(OstrelNavLayout* out);
// Detour-owned, zeroed memory of size bytes for one tile's data; null when size <= 0 or out of
// memory. Give it to ostrel_nav_mesh_add_tile (which then owns it) or free it here.
OSTREL_NAV_API uint8_t* ostrel_nav_alloc(int32_t size);
// data (in, opt): a block from ostrel_nav_alloc that no mesh took.
OSTREL_NAV_API void ostrel_nav_free(uint8_t* data);

// A tiled mesh. orig (in, float[3]); tileWidth, tileHeight (in, world units); maxTiles,
// maxPolys (in, per tile; their bits together must fit the 32-bit reference); status (out).
// Returns the mesh, or null on failure (status says why).
OSTREL_NAV_API dtNavMesh* ostrel_nav_mesh_create(const float* orig, float tileWidth, float tileHeight,
                                                 int32_t maxTiles, int32_t maxPolys, uint32_t* status);
OSTREL_NAV_API void ostrel_nav_mesh_destroy(dtNavMesh* mesh);
// data (in, size bytes from ostrel_nav_alloc): the mesh owns it on success, and it is freed here
// on failure, so the caller never frees it; tileRef (out): the tile's reference, 0 on failure.
// Status: failure for a bad magic or version, an occupied tile slot or no free slot.
OSTREL_NAV_API uint32_t ostrel_nav_mesh_add_tile(dtNavMesh* mesh, uint8_t* data, int32_t size, uint32_t* tileRef);
// The parameters the mesh was created with, all out: orig (float[3]), tileWidth, tileHeight,
// maxTiles, maxPolys.
OSTREL_NAV_API void ostrel_nav_mesh_params(const dtNavMesh* mesh, float* orig, float* tileWidth,
                                           float* tileHeight, int32_t* maxTiles, int32_t* maxPolys);
// The tile in slot index (in, 0 <= index < maxTiles). data (out): the mesh's own bytes, valid
// until the tile is removed; size (out): their count; polyRefBase (out): the reference of the
// tile's polygon 0. Returns 1, or 0 (outputs untouched) for an index outside the slots or an
// empty slot.
OSTREL_NAV_API int32_t ostrel_nav_mesh_tile_data(const dtNavMesh* mesh, int32_t index, const uint8_t** data,
                                                 int32_t* size, uint32_t* polyRefBase);
// ref (in); tileIndex, polyIndex (out): the slot and the polygon's index in it, written only on
// success. Status: failure for an invalid reference.
OSTREL_NAV_API uint32_t ostrel_nav_mesh_locate(const dtNavMesh* mesh, uint32_t ref, int32_t* tileIndex,
                                               int32_t* polyIndex);
// ref (in); flags (out). Status: failure for an invalid reference.
OSTREL_NAV_API uint32_t ostrel_nav_mesh_poly_flags(const dtNavMesh* mesh, uint32_t ref, uint16_t* flags);
// ref (in); area (out, the 6-bit area id). Status: failure for an invalid reference.
OSTREL_NAV_API uint32_t ostrel_nav_mesh_poly_area(const dtNavMesh* mesh, uint32_t ref, uint8_t* area);
// ref (in); verts (out, float[3 * 6], room for the largest polygon). Returns the vertex count,
// 0 (nothing written) when the reference is invalid.
OSTREL_NAV_API int32_t ostrel_nav_mesh_poly_verts(const dtNavMesh* mesh, uint32_t ref, float* verts);
// The ends of the off-mesh link ref (in), entered from prevRef (in): start, end (out,
// float[3] each). Status: failure when ref is not an off-mesh link or prevRef is not its start.
OSTREL_NAV_API uint32_t ostrel_nav_mesh_offmesh_end_points(const dtNavMesh* mesh, uint32_t prevRef,
                                                           uint32_t ref, float* start, float* end);

// A search object over mesh (in) with a node pool of maxNodes (in, 1..65535); status (out).
// Returns null on failure.
OSTREL_NAV_API dtNavMeshQuery* ostrel_nav_query_create(const dtNavMesh* mesh, int32_t maxNodes, uint32_t* status);
OSTREL_NAV_API void ostrel_nav_query_destroy(dtNavMeshQuery* query);
// A filter passing polygons with a flag of include and none of exclude; every area costs 1.
OSTREL_NAV_API dtQueryFilter* ostrel_nav_filter_create(uint16_t include, uint16_t exclude);
OSTREL_NAV_API void ostrel_nav_filter_destroy(dtQueryFilter* filter);
// area (in): an area id below 64, others are ignored; cost (in): the multiplier of its lengths.
OSTREL_NAV_API void ostrel_nav_filter_set_area_cost(dtQueryFilter* filter, int32_t area, float cost);

// The polygon nearest to center (in, float[3]) within the box halfExtents (in, float[3]).
// ref (out): 0 when none lies in the box; nearest (out, float[3]): the closest point on it,
// not meaningful when ref is 0. Status: success also when nothing was found.
OSTREL_NAV_API uint32_t ostrel_nav_find_nearest_poly(const dtNavMeshQuery* q, const float* center,
                                                     const float* halfExtents, const dtQueryFilter* filter,
                                                     uint32_t* ref, float* nearest);
// The polygon corridor from startRef to endRef (in), at startPos and endPos (in, float[3]).
// path (out, capacity maxPath references); pathCount (out): how many were written. Status:
// DT_PARTIAL_RESULT when the end was not reached (the corridor leads to the nearest polygon),
// DT_BUFFER_TOO_SMALL when the corridor was cut at maxPath, failure for invalid references.
OSTREL_NAV_API uint32_t ostrel_nav_find_path(const dtNavMeshQuery* q, uint32_t startRef, uint32_t endRef,
                                             const float* startPos, const float* endPos,
                                             const dtQueryFilter* filter, uint32_t* path, int32_t* pathCount,
                                             int32_t maxPath);
// The corners of the corridor path (in, pathSize references) from startPos to endPos (in,
// float[3]). straightPath (out, float[3 * maxStraight]); flags (out, opt, maxStraight bytes);
// refs (out, opt, maxStraight references); count (out): corners written; options (in): Detour's
// DT_STRAIGHTPATH_* crossing options. Status: DT_BUFFER_TOO_SMALL when corners were dropped at
// maxStraight, DT_PARTIAL_RESULT when the end was clamped to the corridor.
OSTREL_NAV_API uint32_t ostrel_nav_find_straight_path(const dtNavMeshQuery* q, const float* startPos,
                                                      const float* endPos, const uint32_t* path, int32_t pathSize,
                                                      float* straightPath, uint8_t* flags, uint32_t* refs,
                                                      int32_t* count, int32_t maxStraight, int32_t options);
// Our surface raycast from startPos on startRef (in) towards endPos (in, float[3]; see
// nav_raycast.cpp). t (out): the hit parameter along the segment, FLT_MAX when the end lies
// inside the last polygon; hitNormal (out, float[3]): the wall's normal, zero without a hit;
// path (out, capacity maxPath, > 0) and pathCount (out): the polygons crossed. Status:
// DT_BUFFER_TOO_SMALL when the walk stopped at a full path; failure (DT_INVALID_PARAM) for an
// invalid start, a position that is not finite, no filter or no path room.
OSTREL_NAV_API uint32_t ostrel_nav_raycast(const dtNavMeshQuery* q, uint32_t startRef, const float* startPos,
                                           const float* endPos, const dtQueryFilter* filter, float* t,
                                           float* hitNormal, uint32_t* path, int32_t* pathCount, int32_t maxPath);
// Detour's own raycast, with the same parameters, for comparison with ours in tests and
// benchmarks only: it may not return on meshes whose links form a loop.
OSTREL_NAV_API uint32_t ostrel_nav_raycast_library(const dtNavMeshQuery* q, uint32_t startRef, const float* startPos,
                                                   const float* endPos, const dtQueryFilter* filter, float* t,
                                                   float* hitNormal, uint32_t* path, int32_t* pathCount,
                                                   int32_t maxPath);
// Slides from startPos on startRef (in) towards endPos (in, float[3]) over the surface.
// resultPos (out, float[3]): where it stopped; visited (out, capacity maxVisited) and
// visitedCount (out): the polygons passed. Status: DT_BUFFER_TOO_SMALL when visited filled up.
OSTREL_NAV_API uint32_t ostrel_nav_move_along_surface(const dtNavMeshQuery* q, uint32_t startRef,
                                                      const float* startPos, const float* endPos,
                                                      const dtQueryFilter* filter, float* resultPos,
                                                      uint32_t* visited, int32_t* visitedCount, int32_t maxVisited);
// The height of polygon ref (in) under pos (in, float[3]); height (out). Status: failure for an
// invalid reference or a position outside the polygon.
OSTREL_NAV_API uint32_t ostrel_nav_poly_height(const dtNavMeshQuery* q, uint32_t ref, const float* pos, float* height);
// The point of polygon ref (in) closest to pos (in, float[3]); closest (out, float[3]). Status:
// failure for an invalid reference.
OSTREL_NAV_API uint32_t ostrel_nav_closest_point_on_poly(const dtNavMeshQuery* q, uint32_t ref, const float* pos,
                                                         float* closest);
// Reseeds the random points' generator (process-wide); 0 picks the built-in seed.
OSTREL_NAV_API void ostrel_nav_seed_random(uint64_t seed);
// A random point of the whole mesh, weighted by area: ref (out), pt (out, float[3]). Status:
// failure when no polygon passes the filter.
OSTREL_NAV_API uint32_t ostrel_nav_random_point(const dtNavMeshQuery* q, const dtQueryFilter* filter,
                                                uint32_t* ref, float* pt);
// A random point reachable from startRef (in) within radius (in) of center (in, float[3]):
// ref (out), pt (out, float[3]). Status: failure for an invalid start.
OSTREL_NAV_API uint32_t ostrel_nav_random_point_around(const dtNavMeshQuery* q, uint32_t startRef,
                                                       const float* center, float radius,
                                                       const dtQueryFilter* filter, uint32_t* ref, float* pt);

// Agent parameters as the managed side passes them (Detour's own struct holds a user pointer).
struct OstrelAgentParams {
    float radius, height, maxAcceleration, maxSpeed, collisionQueryRange, pathOptimizationRange;
    float separationWeight;
    int32_t updateFlags, obstacleAvoidanceType;
};

// A crowd of at most maxAgents (in) agents no wider than maxAgentRadius (in) on mesh (in, which
// must outlive it). Returns null when it cannot be made.
OSTREL_NAV_API dtCrowd* ostrel_crowd_create(int32_t maxAgents, float maxAgentRadius, dtNavMesh* mesh);
OSTREL_NAV_API void ostrel_crowd_destroy(dtCrowd* crowd);
// The crowd's filter: include, exclude (in) and areaCosts (in, areaCount floats; entries past 64
// are ignored).
OSTREL_NAV_API void ostrel_crowd_set_filter(dtCrowd* crowd, uint16_t include, uint16_t exclude, const float* areaCosts,
                                            int32_t areaCount);
// pos (in, float[3]); params (in). Returns the agent's index, -1 when the crowd is full.
OSTREL_NAV_API int32_t ostrel_crowd_add_agent(dtCrowd* crowd, const float* pos, const OstrelAgentParams* params);
// Sends agent index (in) to pos (in, float[3]) on polygon ref (in). Returns 1, or 0 for an index
// outside the crowd or a refused target.
OSTREL_NAV_API int32_t ostrel_crowd_request_move(dtCrowd* crowd, int32_t index, uint32_t ref, const float* pos);
// pos (out, float[3]). Returns 1, or 0 (nothing written) for an index outside the crowd or an
// inactive agent.
OSTREL_NAV_API int32_t ostrel_crowd_agent_position(dtCrowd* crowd, int32_t index, float* pos);
// params (out). Returns 1, or 0 (nothing written) for an index outside the crowd or an inactive
// agent.
OSTREL_NAV_API int32_t ostrel_crowd_agent_params(dtCrowd* crowd, int32_t index, OstrelAgentParams* params);
// One step of dt (in) seconds for every agent.
OSTREL_NAV_API void ostrel_crowd_update(dtCrowd* crowd, float dt);
// The crowd's own search object, owned by the crowd.
OSTREL_NAV_API const dtNavMeshQuery* ostrel_crowd_query(dtCrowd* crowd);

// Recast build of one tile from triangle soup with per-triangle area ids.
struct OstrelBakeConfig {
    float cellSize, cellHeight, agentHeight, agentRadius, agentMaxClimb, agentMaxSlope;
    float regionMinSize, regionMergeSize, edgeMaxLen, edgeMaxError, detailSampleDist, detailSampleMaxError;
    int32_t tileSize, tileX, tileY;
    float bmin[3], bmax[3];  // tile bounds without the border
};
struct OstrelBakeOffMesh {
    const float* verts;      // 6 per link
    const float* radii;
    const uint16_t* flags;
    const uint8_t* areas;
    const uint8_t* bidirectional;
    const uint32_t* userIds;
    int32_t count;
};
// Bakes one tile. cfg (in); verts (in, float[3 * vertCount]); tris (in, 3 * triCount vertex
// indices); triAreas (in, triCount area ids); areaFlags (in, 64 entries: area id -> polygon
// flags); offMesh (in, never null; count 0 for no links, otherwise each array holds count
// entries, verts 6 per link). data (out): Detour tile data to hand to ostrel_nav_mesh_add_tile
// or free with ostrel_nav_free, null for a tile without polygons; size (out): its byte count, 0
// without data; error (out, errorSize bytes, NUL-terminated, cut to fit): why the bake failed.
// Returns 1 (also for an empty tile), 0 on failure.
OSTREL_NAV_API int32_t ostrel_nav_bake_tile(const OstrelBakeConfig* cfg, const float* verts, int32_t vertCount,
                                            const int32_t* tris, const uint8_t* triAreas, int32_t triCount,
                                            const uint16_t* areaFlags, const OstrelBakeOffMesh* offMesh,
                                            uint8_t** data, int32_t* size, char* error, int32_t errorSize);

// The same queries as the host's path benchmark, in a plain loop against Detour. points (in,
// float[6 * pointCount]: start and end of each pair); kind (in): 1 nearest polygon only, 2
// nearest and raycast, otherwise nearest, path and corners; iterations (in). Returns seconds.
OSTREL_NAV_API double ostrel_nav_bench_loop(const dtNavMeshQuery* q, const dtQueryFilter* filter, const float* points,
                                            int32_t pointCount, int32_t kind, int32_t iterations);
