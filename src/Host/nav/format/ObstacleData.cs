namespace Ostrel;

/// <summary>The polygons an obstacle covers.</summary>
[Serializable]
public sealed class ObstacleData
{
    public ObstaclePoint[] ObstaclePoints { get; set; } = [];
}
