namespace Detour;

/// <summary>An off-mesh connection (a jump link) stored in the tile that holds its start.</summary>
[Serializable]
public sealed class OffMeshConnection
{
    public const int Bidirectional = 1;

    public float[] Pos { get; set; } = new float[6];
    public float Rad { get; set; }
    public int Poly { get; set; }
    public short Flags { get; set; }
    public short Side { get; set; }
    public long UserId { get; set; }
}
