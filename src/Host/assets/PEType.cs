namespace Ostrel;

/// <summary>The post effects the render manager switches.</summary>
public enum PEType
{
    BLOOM = 0,
}
