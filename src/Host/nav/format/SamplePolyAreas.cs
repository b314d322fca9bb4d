/*
 * Names polygon area ids, which must stay within 0..63: Poly.Area masks with 0x3f, so 64 would
 * become 0, ground.
 */
namespace Ostrel;

/// <summary>Area ids of polygons (6 bits).</summary>
public enum SamplePolyAreas : byte
{
    SAMPLE_POLYAREA_GROUND = 0,
    SAMPLE_POLYAREA_WATER = 1,
    SAMPLE_POLYAREA_ROAD = 2,
    SAMPLE_POLYAREA_DOOR = 3,
    SAMPLE_POLYAREA_GRASS = 4,
    SAMPLE_POLYAREA_OFFMESHLINK = 5,
}
