// Search object, filters and the queries the host asks of them.
#include "nav_shim.h"
#include <DetourNavMesh.h>
#include <DetourNavMeshQuery.h>
#include <DetourStatus.h>

namespace {
// xorshift64*: the random-point queries only need a uniform [0, 1) source.
uint64_t g_randomState = 0x9E3779B97F4A7C15ull;

float nextRandom() {
    g_randomState ^= g_randomState >> 12;
    g_randomState ^= g_randomState << 25;
    g_randomState ^= g_randomState >> 27;
    const uint64_t value = g_randomState * 0x2545F4914F6CDD1Dull;
    return static_cast<float>(value >> 40) / static_cast<float>(1ull << 24);
}
}  // namespace

dtNavMeshQuery* ostrel_nav_query_create(const dtNavMesh* mesh, int32_t maxNodes, uint32_t* status) {
    dtNavMeshQuery* query = dtAllocNavMeshQuery();
    if (!query) {
        *status = DT_FAILURE | DT_OUT_OF_MEMORY;
        return nullptr;
    }
    *status = query->init(mesh, maxNodes);
    if (dtStatusFailed(*status)) {
        dtFreeNavMeshQuery(query);
        return nullptr;
    }
    return query;
}

void ostrel_nav_query_destroy(dtNavMeshQuery* query) { dtFreeNavMeshQuery(query); }

dtQueryFilter* ostrel_nav_filter_create(uint16_t include, uint16_t exclude) {
    auto* filter = new dtQueryFilter();
    filter->setIncludeFlags(include);
    filter->setExcludeFlags(exclude);
    return filter;
}

void ostrel_nav_filter_destroy(dtQueryFilter* filter) { delete filter; }

void ostrel_nav_filter_set_area_cost(dtQueryFilter* filter, int32_t area, float cost) {
    if (area >= 0 && area < DT_MAX_AREAS) filter->setAreaCost(area, cost);
}

uint32_t ostrel_nav_find_nearest_poly(const dtNavMeshQuery* q, const float* center, const float* halfExtents,
                                      const dtQueryFilter* filter, uint32_t* ref, float* nearest) {
    dtPolyRef found = 0;
    const dtStatus status = q->findNearestPoly(center, halfExtents, filter, &found, nearest);
    *ref = found;
    return status;
}

uint32_t ostrel_nav_find_path(const dtNavMeshQuery* q, uint32_t startRef, uint32_t endRef, const float* startPos,
                              const float* endPos, const dtQueryFilter* filter, uint32_t* path, int32_t* pathCount,
                              int32_t maxPath) {
    int count = 0;
    const dtStatus status = q->findPath(startRef, endRef, startPos, endPos, filter, path, &count, maxPath);
    *pathCount = count;
    return status;
}

uint32_t ostrel_nav_find_straight_path(const dtNavMeshQuery* q, const float* startPos, const float* endPos,
                                       const uint32_t* path, int32_t pathSize, float* straightPath, uint8_t* flags,
                                       uint32_t* refs, int32_t* count, int32_t maxStraight, int32_t options) {
    int n = 0;
    const dtStatus status =
        q->findStraightPath(startPos, endPos, path, pathSize, straightPath, flags, refs, &n, maxStraight, options);
    *count = n;
    return status;
}

uint32_t ostrel_nav_move_along_surface(const dtNavMeshQuery* q, uint32_t startRef, const float* startPos,
                                       const float* endPos, const dtQueryFilter* filter, float* resultPos,
                                       uint32_t* visited, int32_t* visitedCount, int32_t maxVisited) {
    int count = 0;
    const dtStatus status =
        q->moveAlongSurface(startRef, startPos, endPos, filter, resultPos, visited, &count, maxVisited);
    *visitedCount = count;
    return status;
}

uint32_t ostrel_nav_poly_height(const dtNavMeshQuery* q, uint32_t ref, const float* pos, float* height) {
    return q->getPolyHeight(ref, pos, height);
}

uint32_t ostrel_nav_closest_point_on_poly(const dtNavMeshQuery* q, uint32_t ref, const float* pos, float* closest) {
    return q->closestPointOnPoly(ref, pos, closest, nullptr);
}

void ostrel_nav_seed_random(uint64_t seed) { g_randomState = seed ? seed : 0x9E3779B97F4A7C15ull; }

uint32_t ostrel_nav_random_point(const dtNavMeshQuery* q, const dtQueryFilter* filter, uint32_t* ref, float* pt) {
    dtPolyRef found = 0;
    const dtStatus status = q->findRandomPoint(filter, nextRandom, &found, pt);
    *ref = found;
    return status;
}

uint32_t ostrel_nav_random_point_around(const dtNavMeshQuery* q, uint32_t startRef, const float* center,
                                        float radius, const dtQueryFilter* filter, uint32_t* ref, float* pt) {
    dtPolyRef found = 0;
    const dtStatus status = q->findRandomPointAroundCircle(startRef, center, radius, filter, nextRandom, &found, pt);
    *ref = found;
    return status;
}
