namespace Detour;

/// <summary>One polygon of a tile. Area id in the low 6 bits of the packed byte, type above.</summary>
[Serializable]
public sealed class Poly
{
    public const int AreaMask = 0x3f;
    public const int TypeGround = 0;
    public const int TypeOffMeshConnection = 1;

    public short _areaAndType { get; set; }
    public long FirstLink { get; set; } = NavMeshBuilder.NullLink;
    public int[] Verts { get; set; } = new int[NavMeshBuilder.VertsPerPolygon];
    public int[] Neis { get; set; } = new int[NavMeshBuilder.VertsPerPolygon];
    public int Flags { get; set; }
    public short VertCount { get; set; }

    public int Area => _areaAndType & AreaMask;

    public int Type => _areaAndType >> 6;
}
