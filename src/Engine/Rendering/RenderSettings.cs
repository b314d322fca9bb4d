namespace Engine;

/// <summary>
/// The scene's lighting and fog settings. The backends draw unlit, so the ambient colour is data
/// that the effect components and the scripts read and change; the desktop backend's shaders
/// draw the fog.
/// </summary>
public static class RenderSettings
{
    public static bool fog { get; set; }

    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;

    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Density of the exponential modes.</summary>
    public static float fogDensity { get; set; } = 0.01f;

    /// <summary>Where the linear fog starts and where it is complete, in metres from the eye.</summary>
    public static float fogStartDistance { get; set; }

    public static float fogEndDistance { get; set; } = 300f;

    /// <summary>The engine's default ambient colour: a dark grey, opaque.</summary>
    public static readonly Color DefaultAmbientLight = new(0.212f, 0.227f, 0.259f, 1f);

    public static Color ambientLight { get; set; } = DefaultAmbientLight;

    /// <summary>Restores the defaults, so each test starts from a clean state.</summary>
    public static void Reset()
    {
        ambientLight = DefaultAmbientLight;
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
    }
}
