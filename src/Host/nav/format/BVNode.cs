namespace Detour;

/// <summary>A node of a tile's bounding-volume tree, bounds quantised to the tile.</summary>
[Serializable]
public sealed class BVNode
{
    public int[] BMin { get; set; } = new int[3];
    public int[] BMax { get; set; } = new int[3];
    public int I { get; set; }
}
