namespace Engine;

/// <summary>
/// The scene's lighting settings. The backends draw unlit, so these are data that the effect
/// components and the scripts read and change.
/// </summary>
public static class RenderSettings
{
    /// <summary>The engine's default ambient colour: a dark grey, opaque.</summary>
    public static readonly Color DefaultAmbientLight = new(0.212f, 0.227f, 0.259f, 1f);

    public static Color ambientLight { get; set; } = DefaultAmbientLight;

    /// <summary>Restores the defaults, so each test starts from a clean state.</summary>
    public static void Reset() => ambientLight = DefaultAmbientLight;
}
