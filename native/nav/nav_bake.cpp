// Recast build of one navigation-mesh tile, used by the offline baker. Follows Recast's tiled
// pipeline: rasterise with a border, filter, erode by the agent radius, watershed regions,
// contours, polygon mesh, detail mesh, then Detour tile data.
#include "nav_shim.h"
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <Recast.h>
#include <cmath>
#include <cstdio>
#include <cstring>
#include <memory>

namespace {
struct HeightfieldDeleter { void operator()(rcHeightfield* p) const { rcFreeHeightField(p); } };
struct CompactDeleter { void operator()(rcCompactHeightfield* p) const { rcFreeCompactHeightfield(p); } };
struct ContourDeleter { void operator()(rcContourSet* p) const { rcFreeContourSet(p); } };
struct PolyMeshDeleter { void operator()(rcPolyMesh* p) const { rcFreePolyMesh(p); } };
struct DetailDeleter { void operator()(rcPolyMeshDetail* p) const { rcFreePolyMeshDetail(p); } };

int fail(char* error, int32_t errorSize, const char* what) {
    std::snprintf(error, static_cast<size_t>(errorSize), "%s", what);
    return 0;
}
}  // namespace

int32_t ostrel_nav_bake_tile(const OstrelBakeConfig* cfg, const float* verts, int32_t vertCount, const int32_t* tris,
                             const uint8_t* triAreas, int32_t triCount, const uint16_t* areaFlags,
                             const OstrelBakeOffMesh* offMesh, uint8_t** data, int32_t* size, char* error,
                             int32_t errorSize) {
    *data = nullptr;
    *size = 0;
    rcContext ctx(false);

    rcConfig rc;
    std::memset(&rc, 0, sizeof(rc));
    rc.cs = cfg->cellSize;
    rc.ch = cfg->cellHeight;
    rc.walkableSlopeAngle = cfg->agentMaxSlope;
    rc.walkableHeight = static_cast<int>(std::ceil(cfg->agentHeight / rc.ch));
    rc.walkableClimb = static_cast<int>(std::floor(cfg->agentMaxClimb / rc.ch));
    rc.walkableRadius = static_cast<int>(std::ceil(cfg->agentRadius / rc.cs));
    rc.maxEdgeLen = static_cast<int>(cfg->edgeMaxLen / rc.cs);
    rc.maxSimplificationError = cfg->edgeMaxError;
    rc.minRegionArea = static_cast<int>(cfg->regionMinSize * cfg->regionMinSize);
    rc.mergeRegionArea = static_cast<int>(cfg->regionMergeSize * cfg->regionMergeSize);
    rc.maxVertsPerPoly = DT_VERTS_PER_POLYGON;
    rc.tileSize = cfg->tileSize;
    rc.borderSize = rc.walkableRadius + 3;
    rc.width = rc.tileSize + rc.borderSize * 2;
    rc.height = rc.tileSize + rc.borderSize * 2;
    rc.detailSampleDist = cfg->detailSampleDist < 0.9f ? 0 : rc.cs * cfg->detailSampleDist;
    rc.detailSampleMaxError = rc.ch * cfg->detailSampleMaxError;
    rcVcopy(rc.bmin, cfg->bmin);
    rcVcopy(rc.bmax, cfg->bmax);
    rc.bmin[0] -= rc.borderSize * rc.cs;
    rc.bmin[2] -= rc.borderSize * rc.cs;
    rc.bmax[0] += rc.borderSize * rc.cs;
    rc.bmax[2] += rc.borderSize * rc.cs;

    std::unique_ptr<rcHeightfield, HeightfieldDeleter> solid(rcAllocHeightfield());
    if (!solid || !rcCreateHeightfield(&ctx, *solid, rc.width, rc.height, rc.bmin, rc.bmax, rc.cs, rc.ch))
        return fail(error, errorSize, "could not create the heightfield");

    // Area 0 (ground) is Recast's null area, so walkable ground travels as RC_WALKABLE_AREA and
    // is renamed after the polygon mesh is built.
    std::unique_ptr<uint8_t[]> areas(new uint8_t[triCount > 0 ? triCount : 1]);
    for (int i = 0; i < triCount; ++i) areas[i] = triAreas[i] == 0 ? RC_WALKABLE_AREA : triAreas[i];
    rcClearUnwalkableTriangles(&ctx, rc.walkableSlopeAngle, verts, vertCount, tris, triCount, areas.get());
    if (!rcRasterizeTriangles(&ctx, verts, vertCount, tris, areas.get(), triCount, *solid, rc.walkableClimb))
        return fail(error, errorSize, "could not rasterise the triangles");

    rcFilterLowHangingWalkableObstacles(&ctx, rc.walkableClimb, *solid);
    rcFilterLedgeSpans(&ctx, rc.walkableHeight, rc.walkableClimb, *solid);
    rcFilterWalkableLowHeightSpans(&ctx, rc.walkableHeight, *solid);

    std::unique_ptr<rcCompactHeightfield, CompactDeleter> chf(rcAllocCompactHeightfield());
    if (!chf || !rcBuildCompactHeightfield(&ctx, rc.walkableHeight, rc.walkableClimb, *solid, *chf))
        return fail(error, errorSize, "could not build the compact heightfield");
    if (!rcErodeWalkableArea(&ctx, rc.walkableRadius, *chf)) return fail(error, errorSize, "could not erode");
    if (!rcBuildDistanceField(&ctx, *chf)) return fail(error, errorSize, "could not build the distance field");
    if (!rcBuildRegions(&ctx, *chf, rc.borderSize, rc.minRegionArea, rc.mergeRegionArea))
        return fail(error, errorSize, "could not build regions");

    std::unique_ptr<rcContourSet, ContourDeleter> cset(rcAllocContourSet());
    if (!cset || !rcBuildContours(&ctx, *chf, rc.maxSimplificationError, rc.maxEdgeLen, *cset))
        return fail(error, errorSize, "could not build contours");
    if (cset->nconts == 0) return 1;  // nothing walkable in this tile: no tile data, not an error

    std::unique_ptr<rcPolyMesh, PolyMeshDeleter> pmesh(rcAllocPolyMesh());
    if (!pmesh || !rcBuildPolyMesh(&ctx, *cset, rc.maxVertsPerPoly, *pmesh))
        return fail(error, errorSize, "could not build the polygon mesh");
    std::unique_ptr<rcPolyMeshDetail, DetailDeleter> dmesh(rcAllocPolyMeshDetail());
    if (!dmesh || !rcBuildPolyMeshDetail(&ctx, *pmesh, *chf, rc.detailSampleDist, rc.detailSampleMaxError, *dmesh))
        return fail(error, errorSize, "could not build the detail mesh");
    if (pmesh->npolys == 0) return 1;
    if (pmesh->nverts >= 0xffff) return fail(error, errorSize, "too many vertices in one tile");

    for (int i = 0; i < pmesh->npolys; ++i) {
        if (pmesh->areas[i] == RC_WALKABLE_AREA) pmesh->areas[i] = 0;
        pmesh->flags[i] = areaFlags[pmesh->areas[i] & 63];
    }

    dtNavMeshCreateParams params;
    std::memset(&params, 0, sizeof(params));
    params.verts = pmesh->verts;
    params.vertCount = pmesh->nverts;
    params.polys = pmesh->polys;
    params.polyAreas = pmesh->areas;
    params.polyFlags = pmesh->flags;
    params.polyCount = pmesh->npolys;
    params.nvp = pmesh->nvp;
    params.detailMeshes = dmesh->meshes;
    params.detailVerts = dmesh->verts;
    params.detailVertsCount = dmesh->nverts;
    params.detailTris = dmesh->tris;
    params.detailTriCount = dmesh->ntris;
    params.offMeshConVerts = offMesh->verts;
    params.offMeshConRad = offMesh->radii;
    params.offMeshConFlags = offMesh->flags;
    params.offMeshConAreas = offMesh->areas;
    params.offMeshConDir = offMesh->bidirectional;
    params.offMeshConUserID = offMesh->userIds;
    params.offMeshConCount = offMesh->count;
    params.walkableHeight = cfg->agentHeight;
    params.walkableRadius = cfg->agentRadius;
    params.walkableClimb = cfg->agentMaxClimb;
    params.tileX = cfg->tileX;
    params.tileY = cfg->tileY;
    params.tileLayer = 0;
    rcVcopy(params.bmin, pmesh->bmin);
    rcVcopy(params.bmax, pmesh->bmax);
    params.cs = rc.cs;
    params.ch = rc.ch;
    params.buildBvTree = true;

    unsigned char* navData = nullptr;
    int navDataSize = 0;
    if (!dtCreateNavMeshData(&params, &navData, &navDataSize))
        return fail(error, errorSize, "could not create the Detour tile data");
    *data = navData;
    *size = navDataSize;
    return 1;
}
