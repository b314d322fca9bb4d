using Engine;

namespace Ostrel;

/// <summary>Marks water with soft shores; the shared detail level is what the quality settings read.</summary>
public sealed class SoftSideWater : SceneBehaviour
{
    public static int PerformanceSet_WaterDetailLvl = 1;
}
