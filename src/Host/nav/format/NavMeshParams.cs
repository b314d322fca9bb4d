namespace Detour;

/// <summary>Parameters of a tiled navigation mesh, as stored in the mesh file.</summary>
[Serializable]
public sealed class NavMeshParams
{
    public float[] Orig { get; set; } = new float[3];
    public float TileWidth { get; set; }
    public float TileHeight { get; set; }
    public int MaxTiles { get; set; }
    public int MaxPolys { get; set; }
}
