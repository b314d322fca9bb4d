// Mesh creation, tile addition and read-back. The managed side packs tile data in Detour's own
// layout (checked against ostrel_nav_layout) and validates every index before a tile reaches here.
#include "nav_shim.h"
#include <DetourAlloc.h>
#include <DetourCommon.h>
#include <DetourNavMesh.h>
#include <DetourStatus.h>
#include <cstring>
#include <new>

void ostrel_nav_layout(OstrelNavLayout* out) {
    out->header = sizeof(dtMeshHeader);
    out->poly = sizeof(dtPoly);
    out->link = sizeof(dtLink);
    out->polyDetail = sizeof(dtPolyDetail);
    out->bvNode = sizeof(dtBVNode);
    out->offMeshCon = sizeof(dtOffMeshConnection);
    out->polyRefBytes = sizeof(dtPolyRef);
    out->vertsPerPoly = DT_VERTS_PER_POLYGON;
    out->magic = DT_NAVMESH_MAGIC;
    out->version = DT_NAVMESH_VERSION;
}

uint8_t* ostrel_nav_alloc(int32_t size) {
    if (size <= 0) return nullptr;
    auto* data = static_cast<uint8_t*>(dtAlloc(size, DT_ALLOC_PERM));
    if (data) std::memset(data, 0, size);
    return data;
}

void ostrel_nav_free(uint8_t* data) { dtFree(data); }

dtNavMesh* ostrel_nav_mesh_create(const float* orig, float tileWidth, float tileHeight, int32_t maxTiles,
                                  int32_t maxPolys, uint32_t* status) {
    dtNavMesh* mesh = dtAllocNavMesh();
    if (!mesh) {
        *status = DT_FAILURE | DT_OUT_OF_MEMORY;
        return nullptr;
    }
    dtNavMeshParams params;
    std::memset(&params, 0, sizeof(params));
    dtVcopy(params.orig, orig);
    params.tileWidth = tileWidth;
    params.tileHeight = tileHeight;
    params.maxTiles = maxTiles;
    params.maxPolys = maxPolys;
    *status = mesh->init(&params);
    if (dtStatusFailed(*status)) {
        dtFreeNavMesh(mesh);
        return nullptr;
    }
    return mesh;
}

void ostrel_nav_mesh_destroy(dtNavMesh* mesh) { dtFreeNavMesh(mesh); }

uint32_t ostrel_nav_mesh_add_tile(dtNavMesh* mesh, uint8_t* data, int32_t size, uint32_t* tileRef) {
    dtTileRef ref = 0;
    const dtStatus status = mesh->addTile(data, size, DT_TILE_FREE_DATA, 0, &ref);
    // On failure the mesh did not take the data: release it here so the caller never has to.
    if (dtStatusFailed(status)) dtFree(data);
    *tileRef = ref;
    return status;
}

void ostrel_nav_mesh_params(const dtNavMesh* mesh, float* orig, float* tileWidth, float* tileHeight,
                            int32_t* maxTiles, int32_t* maxPolys) {
    const dtNavMeshParams* p = mesh->getParams();
    dtVcopy(orig, p->orig);
    *tileWidth = p->tileWidth;
    *tileHeight = p->tileHeight;
    *maxTiles = p->maxTiles;
    *maxPolys = p->maxPolys;
}

int32_t ostrel_nav_mesh_tile_data(const dtNavMesh* mesh, int32_t index, const uint8_t** data, int32_t* size,
                                  uint32_t* polyRefBase) {
    if (index < 0 || index >= mesh->getMaxTiles()) return 0;
    const dtMeshTile* tile = mesh->getTile(index);
    if (!tile || !tile->header) return 0;
    *data = tile->data;
    *size = tile->dataSize;
    *polyRefBase = mesh->getPolyRefBase(tile);
    return 1;
}

uint32_t ostrel_nav_mesh_locate(const dtNavMesh* mesh, uint32_t ref, int32_t* tileIndex, int32_t* polyIndex) {
    const dtMeshTile* tile = nullptr;
    const dtPoly* poly = nullptr;
    const dtStatus status = mesh->getTileAndPolyByRef(ref, &tile, &poly);
    if (dtStatusFailed(status)) return status;
    // Tile slots are laid out contiguously, so the slot index is the distance from slot 0.
    *tileIndex = static_cast<int32_t>(tile - mesh->getTile(0));
    *polyIndex = static_cast<int32_t>(poly - tile->polys);
    return status;
}

uint32_t ostrel_nav_mesh_poly_flags(const dtNavMesh* mesh, uint32_t ref, uint16_t* flags) {
    return mesh->getPolyFlags(ref, flags);
}

uint32_t ostrel_nav_mesh_poly_area(const dtNavMesh* mesh, uint32_t ref, uint8_t* area) {
    return mesh->getPolyArea(ref, area);
}

uint32_t ostrel_nav_mesh_offmesh_end_points(const dtNavMesh* mesh, uint32_t prevRef, uint32_t ref, float* start,
                                            float* end) {
    return mesh->getOffMeshConnectionPolyEndPoints(prevRef, ref, start, end);
}

int32_t ostrel_nav_mesh_poly_verts(const dtNavMesh* mesh, uint32_t ref, float* verts) {
    const dtMeshTile* tile = nullptr;
    const dtPoly* poly = nullptr;
    if (dtStatusFailed(mesh->getTileAndPolyByRef(ref, &tile, &poly))) return 0;
    for (int i = 0; i < poly->vertCount; ++i) dtVcopy(&verts[i * 3], &tile->verts[poly->verts[i] * 3]);
    return poly->vertCount;
}
