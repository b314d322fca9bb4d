namespace Ostrel;

/// <summary>What the crowd does for an agent each update.</summary>
[Flags]
public enum CrowdUpdateFlags
{
    None = 0,
    DT_CROWD_ANTICIPATE_TURNS = 1,
    DT_CROWD_OBSTACLE_AVOIDANCE = 2,
    DT_CROWD_SEPARATION = 4,
    DT_CROWD_OPTIMIZE_VIS = 8,
    DT_CROWD_OPTIMIZE_TOPO = 16,
}
