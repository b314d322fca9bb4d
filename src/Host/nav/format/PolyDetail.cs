namespace Detour;

/// <summary>The detail sub-mesh of one polygon: ranges in the tile's detail vertices and triangles.</summary>
[Serializable]
public sealed class PolyDetail
{
    public long VertBase { get; set; }
    public long TriBase { get; set; }
    public short VertCount { get; set; }
    public short TriCount { get; set; }
}
