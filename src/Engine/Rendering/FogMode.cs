namespace Engine;

/// <summary>How fog thickens with the distance d from the eye.</summary>
public enum FogMode
{
    /// <summary>From none at the start distance to full at the end distance.</summary>
    Linear = 1,

    /// <summary>1 - e^(-density x d).</summary>
    Exponential = 2,

    /// <summary>1 - e^(-(density x d)²).</summary>
    ExponentialSquared = 3,
}
