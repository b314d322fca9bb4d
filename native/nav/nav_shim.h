// C ABI of the navigation shim. Polygon references are Detour's 32-bit ones; the managed side
// widens them to 64 bits for the scripts. Every function returns Detour's status word where the
// library reports one.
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

OSTREL_NAV_API void ostrel_nav_layout(OstrelNavLayout* out);
OSTREL_NAV_API uint8_t* ostrel_nav_alloc(int32_t size);
OSTREL_NAV_API void ostrel_nav_free(uint8_t* data);

OSTREL_NAV_API dtNavMesh* ostrel_nav_mesh_create(const float* orig, float tileWidth, float tileHeight,
                                                 int32_t maxTiles, int32_t maxPolys, uint32_t* status);
OSTREL_NAV_API void ostrel_nav_mesh_destroy(dtNavMesh* mesh);
OSTREL_NAV_API uint32_t ostrel_nav_mesh_add_tile(dtNavMesh* mesh, uint8_t* data, int32_t size, uint32_t* tileRef);
OSTREL_NAV_API void ostrel_nav_mesh_params(const dtNavMesh* mesh, float* orig, float* tileWidth,
                                           float* tileHeight, int32_t* maxTiles, int32_t* maxPolys);
OSTREL_NAV_API int32_t ostrel_nav_mesh_tile_data(const dtNavMesh* mesh, int32_t index, const uint8_t** data,
                                                 int32_t* size, uint32_t* polyRefBase);
OSTREL_NAV_API uint32_t ostrel_nav_mesh_locate(const dtNavMesh* mesh, uint32_t ref, int32_t* tileIndex,
                                               int32_t* polyIndex);
OSTREL_NAV_API uint32_t ostrel_nav_mesh_poly_flags(const dtNavMesh* mesh, uint32_t ref, uint16_t* flags);
OSTREL_NAV_API uint32_t ostrel_nav_mesh_poly_area(const dtNavMesh* mesh, uint32_t ref, uint8_t* area);
// Copies the polygon's vertices (up to 6 x 3 floats); returns their count, 0 when the reference is invalid.
OSTREL_NAV_API int32_t ostrel_nav_mesh_poly_verts(const dtNavMesh* mesh, uint32_t ref, float* verts);
OSTREL_NAV_API uint32_t ostrel_nav_mesh_offmesh_end_points(const dtNavMesh* mesh, uint32_t prevRef,
                                                           uint32_t ref, float* start, float* end);

OSTREL_NAV_API dtNavMeshQuery* ostrel_nav_query_create(const dtNavMesh* mesh, int32_t maxNodes, uint32_t* status);
OSTREL_NAV_API void ostrel_nav_query_destroy(dtNavMeshQuery* query);
OSTREL_NAV_API dtQueryFilter* ostrel_nav_filter_create(uint16_t include, uint16_t exclude);
OSTREL_NAV_API void ostrel_nav_filter_destroy(dtQueryFilter* filter);
OSTREL_NAV_API void ostrel_nav_filter_set_area_cost(dtQueryFilter* filter, int32_t area, float cost);

OSTREL_NAV_API uint32_t ostrel_nav_find_nearest_poly(const dtNavMeshQuery* q, const float* center,
                                                     const float* halfExtents, const dtQueryFilter* filter,
                                                     uint32_t* ref, float* nearest);
OSTREL_NAV_API uint32_t ostrel_nav_find_path(const dtNavMeshQuery* q, uint32_t startRef, uint32_t endRef,
                                             const float* startPos, const float* endPos,
                                             const dtQueryFilter* filter, uint32_t* path, int32_t* pathCount,
                                             int32_t maxPath);
OSTREL_NAV_API uint32_t ostrel_nav_find_straight_path(const dtNavMeshQuery* q, const float* startPos,
                                                      const float* endPos, const uint32_t* path, int32_t pathSize,
                                                      float* straightPath, uint8_t* flags, uint32_t* refs,
                                                      int32_t* count, int32_t maxStraight, int32_t options);
// Surface raycast that stops when the visited buffer is full (see nav_raycast.cpp).
OSTREL_NAV_API uint32_t ostrel_nav_raycast(const dtNavMeshQuery* q, uint32_t startRef, const float* startPos,
                                           const float* endPos, const dtQueryFilter* filter, float* t,
                                           float* hitNormal, uint32_t* path, int32_t* pathCount, int32_t maxPath);
// Detour's own raycast, for comparison with ours in tests and benchmarks.
OSTREL_NAV_API uint32_t ostrel_nav_raycast_library(const dtNavMeshQuery* q, uint32_t startRef, const float* startPos,
                                                   const float* endPos, const dtQueryFilter* filter, float* t,
                                                   float* hitNormal, uint32_t* path, int32_t* pathCount,
                                                   int32_t maxPath);
OSTREL_NAV_API uint32_t ostrel_nav_move_along_surface(const dtNavMeshQuery* q, uint32_t startRef,
                                                      const float* startPos, const float* endPos,
                                                      const dtQueryFilter* filter, float* resultPos,
                                                      uint32_t* visited, int32_t* visitedCount, int32_t maxVisited);
OSTREL_NAV_API uint32_t ostrel_nav_poly_height(const dtNavMeshQuery* q, uint32_t ref, const float* pos, float* height);
OSTREL_NAV_API uint32_t ostrel_nav_closest_point_on_poly(const dtNavMeshQuery* q, uint32_t ref, const float* pos,
                                                         float* closest);
OSTREL_NAV_API void ostrel_nav_seed_random(uint64_t seed);
OSTREL_NAV_API uint32_t ostrel_nav_random_point(const dtNavMeshQuery* q, const dtQueryFilter* filter,
                                                uint32_t* ref, float* pt);
OSTREL_NAV_API uint32_t ostrel_nav_random_point_around(const dtNavMeshQuery* q, uint32_t startRef,
                                                       const float* center, float radius,
                                                       const dtQueryFilter* filter, uint32_t* ref, float* pt);

// Agent parameters as the managed side passes them (Detour's own struct holds a user pointer).
struct OstrelAgentParams {
    float radius, height, maxAcceleration, maxSpeed, collisionQueryRange, pathOptimizationRange;
    float separationWeight;
    int32_t updateFlags, obstacleAvoidanceType;
};

OSTREL_NAV_API dtCrowd* ostrel_crowd_create(int32_t maxAgents, float maxAgentRadius, dtNavMesh* mesh);
OSTREL_NAV_API void ostrel_crowd_destroy(dtCrowd* crowd);
OSTREL_NAV_API void ostrel_crowd_set_filter(dtCrowd* crowd, uint16_t include, uint16_t exclude, const float* areaCosts,
                                            int32_t areaCount);
OSTREL_NAV_API int32_t ostrel_crowd_add_agent(dtCrowd* crowd, const float* pos, const OstrelAgentParams* params);
OSTREL_NAV_API int32_t ostrel_crowd_request_move(dtCrowd* crowd, int32_t index, uint32_t ref, const float* pos);
OSTREL_NAV_API int32_t ostrel_crowd_agent_position(dtCrowd* crowd, int32_t index, float* pos);
OSTREL_NAV_API int32_t ostrel_crowd_agent_params(dtCrowd* crowd, int32_t index, OstrelAgentParams* params);
OSTREL_NAV_API void ostrel_crowd_update(dtCrowd* crowd, float dt);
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
// Area id -> polygon flags, one entry per area (64).
OSTREL_NAV_API int32_t ostrel_nav_bake_tile(const OstrelBakeConfig* cfg, const float* verts, int32_t vertCount,
                                            const int32_t* tris, const uint8_t* triAreas, int32_t triCount,
                                            const uint16_t* areaFlags, const OstrelBakeOffMesh* offMesh,
                                            uint8_t** data, int32_t* size, char* error, int32_t errorSize);

// The same queries as the host's path benchmark, in a plain loop against Detour; returns seconds.
OSTREL_NAV_API double ostrel_nav_bench_loop(const dtNavMeshQuery* q, const dtQueryFilter* filter, const float* points,
                                            int32_t pointCount, int32_t kind, int32_t iterations);
