/*
 * Carries one tile's scalar fields and bounds between the file reader and writer, which handle
 * them in this declared order, matched by position; the counts here decide which array lengths the
 * reader accepts.
 */
namespace Detour;

/// <summary>Header of one tile's data in the mesh file.</summary>
[Serializable]
public sealed class MeshHeader
{
    public int Magic { get; set; }
    public int Version { get; set; }
    public int X { get; set; }
    public int Y { get; set; }
    public int Layer { get; set; }
    public long UserId { get; set; }
    public int PolyCount { get; set; }
    public int VertCount { get; set; }
    public int MaxLinkCount { get; set; }
    public int DetailMeshCount { get; set; }
    public int DetailVertCount { get; set; }
    public int DetailTriCount { get; set; }
    public int BVNodeCount { get; set; }
    public int OffMeshConCount { get; set; }
    public int OffMeshBase { get; set; }
    public float WalkableHeight { get; set; }
    public float WalkableRadius { get; set; }
    public float WalkableClimb { get; set; }
    /// <summary>
    /// Must hold exactly three floats, as must the other bound, or ReadHeader refuses the file.
    /// </summary>
    public float[] BMin { get; set; } = new float[3];
    public float[] BMax { get; set; } = new float[3];
    public long TileRef { get; set; }
    public float BVQuantFactor { get; set; }
}
