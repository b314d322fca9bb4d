namespace Engine;

/// <summary>Which scale of its object an emitter's particles take at birth.</summary>
public enum ParticleScaling
{
    /// <summary>The whole hierarchy's (lossy) scale.</summary>
    Hierarchy,

    /// <summary>The emitter object's own local scale.</summary>
    Local,

    /// <summary>Only the emission shape scales; particle sizes stay as set.</summary>
    Shape,
}
