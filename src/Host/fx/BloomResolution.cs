namespace Ostrel;

/// <summary>The bloom's working size; kept for scene data, the bloom always works at half size.</summary>
public enum BloomResolution
{
    Low = 0,
    High = 1,
}
