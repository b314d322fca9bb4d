namespace Engine;

/// <summary>Where a clone made by Clone is placed.</summary>
internal enum ClonePlacement
{
    /// <summary>At the original's world position, rotation and scale.</summary>
    KeepWorld,

    /// <summary>With the original's local values, relative to the new parent.</summary>
    KeepLocal,

    /// <summary>At a given world position and rotation.</summary>
    Given,
}
