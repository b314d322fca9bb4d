// The reference loop for the path benchmarks: the same Detour calls as the host's queries, made
// directly from C++, so that the managed overhead can be read off side by side.
#include "nav_shim.h"
#include <DetourNavMesh.h>
#include <DetourNavMeshQuery.h>
#include <chrono>

double ostrel_nav_bench_loop(const dtNavMeshQuery* q, const dtQueryFilter* filter, const float* points,
                             int32_t pointCount, int32_t kind, int32_t iterations) {
    static const float tallBox[3] = {0.5f, 2000.0f, 0.5f};
    static dtPolyRef corridor[512];
    static dtPolyRef cornerRefs[512];
    static unsigned char cornerFlags[512];
    static float corners[1536];
    float snappedStart[3], snappedEnd[3], hitNormal[3];
    float sink = 0;
    const auto begin = std::chrono::steady_clock::now();
    for (int n = 0; n < iterations; ++n) {
        const float* p = points + (n % pointCount) * 6;
        dtPolyRef startRef = 0, endRef = 0;
        q->findNearestPoly(p, tallBox, filter, &startRef, snappedStart);
        if (kind == 1 || !startRef) {
            sink += snappedStart[1];
            continue;
        }
        if (kind == 2) {
            float t = 0;
            int visited = 0;
            q->raycast(startRef, snappedStart, p + 3, filter, &t, hitNormal, corridor, &visited, 512);
            sink += t;
            continue;
        }
        q->findNearestPoly(p + 3, tallBox, filter, &endRef, snappedEnd);
        if (!endRef) continue;
        int pathCount = 0, cornerCount = 0;
        q->findPath(startRef, endRef, snappedStart, snappedEnd, filter, corridor, &pathCount, 512);
        q->findStraightPath(snappedStart, snappedEnd, corridor, pathCount, corners, cornerFlags, cornerRefs,
                            &cornerCount, 512, 0);
        sink += static_cast<float>(cornerCount);
    }
    const auto end = std::chrono::steady_clock::now();
    // Keeps the optimiser from dropping the loop body.
    if (sink == -1.0f) return -1.0;
    return std::chrono::duration<double>(end - begin).count();
}
