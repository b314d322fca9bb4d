namespace Ostrel;

/// <summary>Polygon flags the navigation meshes are built with (each polygon's flags word).</summary>
[Flags]
public enum SamplePolyFlags : ushort
{
    SAMPLE_POLYFLAGS_WALK = 1,
    SAMPLE_POLYFLAGS_SWIM = 2,
    SAMPLE_POLYFLAGS_FORBIT_ACROSS = 4,
    SAMPLE_POLYFLAGS_DISABLED = 8,
    /// <summary>Off-mesh link: 2 + 4 + 16, not a single bit.</summary>
    SAMPLE_POLYFLAGS_OFFMESHLINK = 22,
    SAMPLE_POLYFLAGS_ALL = 65535,
}
