namespace Ostrel;

/// <summary>A polygon addressed by tile and index, as obstacle data records it.</summary>
[Serializable]
public sealed class ObstaclePoint
{
    public int tileIndex { get; set; }
    public int polyIndex { get; set; }
}
