using Engine;

namespace Ostrel;

/// <summary>
/// The scene-wide lighting values the shaders read: the global brightness and bloom strength
/// at start, and the defaults back when the scene goes. Exponential-squared fog is drawn as
/// exponential, which the scene shaders handle.
/// </summary>
public sealed class GlobalLum : SceneBehaviour
{
    public const string GlobalLumProperty = "_globalLum";
    public const string BloomStrengthProperty = "_bloom_strength";
    public const string DirLightThresholdProperty = "_gDirLightThreshold";

    public static int _bloom_strength = 1;

    public static float globalLumScale = 1f;

    public static int PerformanceSet_TerrainDetailLvl = 2;

    public float globalLum = 1f;

    public float DirLightShiftThreshold = 0.46f;

    protected override void Start()
    {
        Shader.SetGlobalFloat(BloomStrengthProperty, _bloom_strength);
        Shader.SetGlobalFloat(GlobalLumProperty, globalLum);
        if (RenderSettings.fogMode == FogMode.ExponentialSquared)
        {
            RenderSettings.fogMode = FogMode.Exponential;
        }
    }

    protected override void OnDestroy()
    {
        Shader.SetGlobalFloat(GlobalLumProperty, 1f);
        Shader.SetGlobalFloat(DirLightThresholdProperty, 0.46f);
    }
}
