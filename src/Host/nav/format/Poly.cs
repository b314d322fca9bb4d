using System.Xml.Serialization;

namespace Detour;

/// <summary>
/// One polygon of a tile. Area id in the low 6 bits of the packed byte, type above. The binary
/// file stores the packed byte; the XML form stores <see cref="Area"/> and <see cref="Type"/> in its place.
/// </summary>
[Serializable]
public sealed class Poly
{
    public const int AreaMask = 0x3f;
    public const int TypeGround = 0;
    public const int TypeOffMeshConnection = 1;

    /// <summary>The area id (0..63).</summary>
    public int Area
    {
        get => _areaAndType & AreaMask;
        set => _areaAndType = (short)((_areaAndType & ~AreaMask) | (value & AreaMask));
    }

    /// <summary>The polygon type: ground 0, off-mesh connection 1.</summary>
    public int Type
    {
        get => _areaAndType >> 6;
        set => _areaAndType = (short)((_areaAndType & AreaMask) | (value << 6));
    }

    [XmlIgnore]
    public short _areaAndType { get; set; }
    public long FirstLink { get; set; } = NavMeshBuilder.NullLink;
    public int[] Verts { get; set; } = new int[NavMeshBuilder.VertsPerPolygon];
    public int[] Neis { get; set; } = new int[NavMeshBuilder.VertsPerPolygon];
    public int Flags { get; set; }
    public short VertCount { get; set; }
}
