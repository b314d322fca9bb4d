/*
 * Groups one tile's header with the flat arrays it describes, plus the format constants that
 * NavMeshFileReader uses to size and limit them.
 */
namespace Detour;

/// <summary>The data of one tile as stored in the mesh file.</summary>
[Serializable]
public sealed class NavMeshBuilder
{
    public const int VertsPerPolygon = 6;
    public const int MaxAreas = 64;
    /// <summary>
    /// The reader keeps polygon counts below this value, so 32767 is the largest it accepts.
    /// </summary>
    public const int ExternalLink = 0x8000;
    public const long NullLink = 4294967295;
    public const int FileMagic = 1;
    public const int FileVersion = 1;

    public MeshHeader Header { get; set; } = new();
    /// <summary>
    /// Three floats per vertex, so the length is 3 * Header.VertCount.
    /// </summary>
    public float[] NavVerts { get; set; } = [];
    public Poly[] NavPolys { get; set; } = [];
    public Link[] NavLinks { get; set; } = [];
    public PolyDetail[] NavDMeshes { get; set; } = [];
    public float[] NavDVerts { get; set; } = [];
    public short[] NavDTris { get; set; } = [];
    public BVNode[] NavBvTree { get; set; } = [];
    public OffMeshConnection[] OffMeshCons { get; set; } = [];
}
