namespace Ostrel;

/// <summary>Sizes of the map's path buffers and the reference meaning "no polygon".</summary>
public enum MapDefine
{
    INVALID_NAVMESH_POLYREF = 0,
    MAX_NAV_POLYS = 512,
    MAX_NAV_POINT_VALUE = 1536,
}
