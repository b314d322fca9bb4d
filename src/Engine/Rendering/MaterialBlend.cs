namespace Engine;

/// <summary>How a material's colour combines with what is already drawn behind it.</summary>
public enum MaterialBlend
{
    /// <summary>Replaces what is behind, alpha ignored.</summary>
    Opaque,

    /// <summary>Mixes by the source alpha.</summary>
    Alpha,

    /// <summary>Adds the colour (weighted by its alpha): glows, sparks, light beams.</summary>
    Additive,

    /// <summary>Multiplies what is behind by the colour: shadows, darkening decals.</summary>
    Multiply,
}
