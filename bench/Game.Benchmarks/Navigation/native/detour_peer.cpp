// The peer of the navigation benchmark: Recast builds a navigation mesh from the walkable
// triangles it is given, and Detour answers each path query the usual way: the nearest
// polygons of both ends, A* over polygons, string-pulling into corners. Built by ../build-detour-peer.sh; called from DetourPeer.cs.
#include <cmath>
#include <cstring>
#include <new>
#include <Recast.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <DetourNavMeshQuery.h>

namespace {

const int MaxPathPolygons = 4096;
const int MaxCorners = 1024;

struct Peer {
    dtNavMesh* mesh = nullptr;
    dtNavMeshQuery* query = nullptr;
    dtQueryFilter filter;
    dtPolyRef path[MaxPathPolygons];
    int polygons = 0;
};

void destroy(Peer* peer) {
    if (!peer) return;
    dtFreeNavMeshQuery(peer->query);
    dtFreeNavMesh(peer->mesh);
    delete peer;
}

} // namespace

extern "C" {

// Builds the mesh; null on failure. cellSize is Recast's voxel size: obstacles whose sides lie on
// multiples of it come out exactly.
void* peer_create(const float* verts, int vertexCount, const int* tris, int triangleCount, float cellSize) {
    rcContext context(false);
    rcConfig config;
    std::memset(&config, 0, sizeof(config));
    config.cs = cellSize;
    config.ch = cellSize;
    config.walkableSlopeAngle = 45.0f;
    config.walkableHeight = (int)std::ceil(1.0f / config.ch);
    config.walkableClimb = (int)std::floor(0.2f / config.ch);
    config.walkableRadius = 0;                 // our mesh is not shrunk either
    config.maxEdgeLen = 0;
    config.maxSimplificationError = 0.5f;
    config.minRegionArea = 0;
    config.mergeRegionArea = 400;
    config.maxVertsPerPoly = DT_VERTS_PER_POLYGON;
    rcCalcBounds(verts, vertexCount, config.bmin, config.bmax);
    config.bmin[1] -= 1.0f;
    config.bmax[1] += 1.0f;
    rcCalcGridSize(config.bmin, config.bmax, config.cs, &config.width, &config.height);

    rcHeightfield* solid = rcAllocHeightfield();
    rcCompactHeightfield* compact = rcAllocCompactHeightfield();
    rcContourSet* contours = rcAllocContourSet();
    rcPolyMesh* polyMesh = rcAllocPolyMesh();
    unsigned char* areas = new unsigned char[triangleCount];
    std::memset(areas, 0, triangleCount);
    Peer* peer = nullptr;
    bool ok = rcCreateHeightfield(&context, *solid, config.width, config.height, config.bmin, config.bmax, config.cs, config.ch);
    if (ok) {
        rcMarkWalkableTriangles(&context, config.walkableSlopeAngle, verts, vertexCount, tris, triangleCount, areas);
        ok = rcRasterizeTriangles(&context, verts, vertexCount, tris, areas, triangleCount, *solid, config.walkableClimb);
    }
    if (ok) {
        rcFilterLowHangingWalkableObstacles(&context, config.walkableClimb, *solid);
        rcFilterLedgeSpans(&context, config.walkableHeight, config.walkableClimb, *solid);
        rcFilterWalkableLowHeightSpans(&context, config.walkableHeight, *solid);
        ok = rcBuildCompactHeightfield(&context, config.walkableHeight, config.walkableClimb, *solid, *compact)
            && rcBuildDistanceField(&context, *compact)
            && rcBuildRegions(&context, *compact, 0, config.minRegionArea, config.mergeRegionArea)
            && rcBuildContours(&context, *compact, config.maxSimplificationError, config.maxEdgeLen, *contours)
            && rcBuildPolyMesh(&context, *contours, config.maxVertsPerPoly, *polyMesh);
    }
    unsigned char* data = nullptr;
    int dataSize = 0;
    if (ok) {
        for (int i = 0; i < polyMesh->npolys; i++) polyMesh->flags[i] = 1;
        dtNavMeshCreateParams params;
        std::memset(&params, 0, sizeof(params));
        params.verts = polyMesh->verts;
        params.vertCount = polyMesh->nverts;
        params.polys = polyMesh->polys;
        params.polyAreas = polyMesh->areas;
        params.polyFlags = polyMesh->flags;
        params.polyCount = polyMesh->npolys;
        params.nvp = polyMesh->nvp;
        // No detail mesh: the ground is flat, and Detour then triangulates the polygons themselves.
        params.walkableHeight = config.walkableHeight * config.ch;
        params.walkableRadius = 0;
        params.walkableClimb = config.walkableClimb * config.ch;
        std::memcpy(params.bmin, polyMesh->bmin, sizeof(params.bmin));
        std::memcpy(params.bmax, polyMesh->bmax, sizeof(params.bmax));
        params.cs = config.cs;
        params.ch = config.ch;
        params.buildBvTree = true;
        ok = dtCreateNavMeshData(&params, &data, &dataSize);
    }
    if (ok) {
        peer = new (std::nothrow) Peer();
        ok = peer != nullptr;
    }
    if (ok) {
        peer->polygons = polyMesh->npolys;
        peer->mesh = dtAllocNavMesh();
        ok = peer->mesh && dtStatusSucceed(peer->mesh->init(data, dataSize, DT_TILE_FREE_DATA));
        if (ok) data = nullptr; // the mesh owns it now
        peer->query = dtAllocNavMeshQuery();
        ok = ok && peer->query && dtStatusSucceed(peer->query->init(peer->mesh, 8192));
    }
    if (data) dtFree(data);
    delete[] areas;
    rcFreePolyMesh(polyMesh);
    rcFreeContourSet(contours);
    rcFreeCompactHeightfield(compact);
    rcFreeHeightField(solid);
    if (!ok) {
        destroy(peer);
        return nullptr;
    }
    return peer;
}

int peer_polygon_count(void* handle) {
    return static_cast<Peer*>(handle)->polygons;
}

// The path's corners (x, y, z each) into `corners`, at most maxCorners; returns how many, or 0
// when either end has no polygon near it. Ends are searched within a box of half size (2, 4, 2).
int peer_find_path(void* handle, const float* start, const float* end, float* corners, int maxCorners) {
    Peer* peer = static_cast<Peer*>(handle);
    const float extents[3] = {2, 4, 2};
    dtPolyRef startRef = 0, endRef = 0;
    float startPoint[3], endPoint[3];
    if (!dtStatusSucceed(peer->query->findNearestPoly(start, extents, &peer->filter, &startRef, startPoint)) || !startRef) return 0;
    if (!dtStatusSucceed(peer->query->findNearestPoly(end, extents, &peer->filter, &endRef, endPoint)) || !endRef) return 0;
    int count = 0;
    if (!dtStatusSucceed(peer->query->findPath(startRef, endRef, startPoint, endPoint, &peer->filter, peer->path, &count, MaxPathPolygons)) || count == 0) return 0;
    // A goal out of reach: end at the point of the last polygon nearest it.
    if (peer->path[count - 1] != endRef) peer->query->closestPointOnPoly(peer->path[count - 1], endPoint, endPoint, nullptr);
    int cornerCount = 0;
    if (maxCorners > MaxCorners) maxCorners = MaxCorners;
    if (!dtStatusSucceed(peer->query->findStraightPath(startPoint, endPoint, peer->path, count, corners, nullptr, nullptr, &cornerCount, maxCorners))) return 0;
    return cornerCount;
}

void peer_destroy(void* handle) {
    destroy(static_cast<Peer*>(handle));
}

}
