// A surface raycast over Detour's mesh data. Detour's own raycast (in the Debian build) keeps
// walking when its visited-polygon buffer is full, and on meshes whose neighbour links form a
// loop it never returns. This walk stops as soon as the buffer is full and reports
// DT_BUFFER_TOO_SMALL; otherwise it answers as the library does: the hit parameter t
// (FLT_MAX when the end lies inside the last polygon), the normal of the wall met and the
// polygons crossed.
#include "nav_shim.h"
#include <DetourCommon.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshQuery.h>
#include <DetourStatus.h>
#include <cfloat>

namespace {
bool passes(const dtQueryFilter* filter, const dtPoly* poly) {
    return (poly->flags & filter->getIncludeFlags()) != 0 && (poly->flags & filter->getExcludeFlags()) == 0;
}

// Whether the crossing at parameter t of the segment lies inside a tile-border link's portal.
bool insidePortal(const dtMeshTile* tile, const dtPoly* poly, const dtLink* link, const float* start,
                  const float* end, float t) {
    if (link->bmin == 0 && link->bmax == 255) return true;
    const float* left = &tile->verts[poly->verts[link->edge] * 3];
    const float* right = &tile->verts[poly->verts[(link->edge + 1) % poly->vertCount] * 3];
    // Portals on the x sides run along z, those on the z sides along x.
    const int axis = (link->side == 0 || link->side == 4) ? 2 : (link->side == 2 || link->side == 6) ? 0 : -1;
    if (axis < 0) return false;
    const float scale = 1.0f / 255.0f;
    float lo = left[axis] + (right[axis] - left[axis]) * (link->bmin * scale);
    float hi = left[axis] + (right[axis] - left[axis]) * (link->bmax * scale);
    if (lo > hi) dtSwap(lo, hi);
    const float at = start[axis] + (end[axis] - start[axis]) * t;
    return at >= lo && at <= hi;
}
}  // namespace

uint32_t ostrel_nav_raycast(const dtNavMeshQuery* q, uint32_t startRef, const float* startPos, const float* endPos,
                            const dtQueryFilter* filter, float* t, float* hitNormal, uint32_t* path,
                            int32_t* pathCount, int32_t maxPath) {
    *t = 0;
    *pathCount = 0;
    dtVset(hitNormal, 0, 0, 0);
    const dtNavMesh* nav = q->getAttachedNavMesh();
    if (!nav || !nav->isValidPolyRef(startRef) || !dtVisfinite(startPos) || !dtVisfinite(endPos) || !filter ||
        !path || maxPath <= 0)
        return DT_FAILURE | DT_INVALID_PARAM;

    dtStatus status = DT_SUCCESS;
    float verts[DT_VERTS_PER_POLYGON * 3];
    int n = 0;
    dtPolyRef curRef = startRef;
    const dtMeshTile* tile = nullptr;
    const dtPoly* poly = nullptr;
    nav->getTileAndPolyByRefUnsafe(curRef, &tile, &poly);
    while (curRef) {
        const int nv = poly->vertCount;
        for (int i = 0; i < nv; ++i) dtVcopy(&verts[i * 3], &tile->verts[poly->verts[i] * 3]);
        float tmin, tmax;
        int segMin, segMax;
        if (!dtIntersectSegmentPoly2D(startPos, endPos, verts, nv, tmin, tmax, segMin, segMax)) break;
        if (tmax > *t) *t = tmax;
        if (n >= maxPath) {
            status |= DT_BUFFER_TOO_SMALL;
            break;
        }
        path[n++] = curRef;
        if (segMax == -1) {
            *t = FLT_MAX;  // the end lies inside this polygon
            break;
        }
        dtPolyRef nextRef = 0;
        const dtMeshTile* nextTile = nullptr;
        const dtPoly* nextPoly = nullptr;
        for (unsigned int i = poly->firstLink; i != DT_NULL_LINK; i = tile->links[i].next) {
            const dtLink* link = &tile->links[i];
            if (static_cast<int>(link->edge) != segMax) continue;
            const dtMeshTile* candidateTile = nullptr;
            const dtPoly* candidate = nullptr;
            nav->getTileAndPolyByRefUnsafe(link->ref, &candidateTile, &candidate);
            if (candidate->getType() == DT_POLYTYPE_OFFMESH_CONNECTION || !passes(filter, candidate)) continue;
            if (link->side == 0xff || insidePortal(tile, poly, link, startPos, endPos, tmax)) {
                nextRef = link->ref;
                nextTile = candidateTile;
                nextPoly = candidate;
                break;
            }
        }
        if (!nextRef) {
            // A wall: its normal points away from the edge the segment leaves through.
            const float* va = &verts[segMax * 3];
            const float* vb = &verts[(segMax + 1 < nv ? segMax + 1 : 0) * 3];
            dtVset(hitNormal, vb[2] - va[2], 0, -(vb[0] - va[0]));
            dtVnormalize(hitNormal);
            break;
        }
        curRef = nextRef;
        tile = nextTile;
        poly = nextPoly;
    }
    *pathCount = n;
    return status;
}

uint32_t ostrel_nav_raycast_library(const dtNavMeshQuery* q, uint32_t startRef, const float* startPos,
                                    const float* endPos, const dtQueryFilter* filter, float* t, float* hitNormal,
                                    uint32_t* path, int32_t* pathCount, int32_t maxPath) {
    int count = 0;
    const dtStatus status = q->raycast(startRef, startPos, endPos, filter, t, hitNormal, path, &count, maxPath);
    *pathCount = count;
    return status;
}
