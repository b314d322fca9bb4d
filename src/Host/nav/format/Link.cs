namespace Detour;

/// <summary>Link storage of a tile; the library rebuilds the contents when the tile is added.</summary>
[Serializable]
public sealed class Link
{
    public long Ref { get; set; }
    public long Next { get; set; }
    public short Edge { get; set; }
    public short Side { get; set; }
    public short BMin { get; set; }
    public short BMax { get; set; }
}
