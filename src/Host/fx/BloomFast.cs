using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// A fast bloom on its camera: the parts brighter than <see cref="threshold"/> are taken into a
/// half-size picture, blurred there <see cref="blurIterations"/> times (each wider) and added
/// back at <see cref="SceneGlow"/>. <see cref="msEnable"/> switches every bloom at once (the
/// render quality sets it).
/// </summary>
public sealed class BloomFast : SceneBehaviour, IPostEffect
{
    private static readonly int Parameter = Shader.PropertyId("_Parameter");
    private static readonly int BloomTexture = Shader.PropertyId("_Bloom");

    public static bool msEnable = true;

    public float SceneGlow;

    public float threshold = 0.2f;

    public float blurSize = 2f;

    public BloomResolution resolution = BloomResolution.High;

    public int blurIterations = 3;

    public BloomBlurType blurType = BloomBlurType.Standard;

    public Material? fastBloomMaterial;

    private Camera? attachedTo;

    public void ApplyPostEffect(PostEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        if (msEnable)
        {
            doAffect(context, source, destination);
        }
        else
        {
            context.Blit(source, destination);
        }
    }

    /// <summary>The bloom chain from <paramref name="source"/> into <paramref name="destination"/>.</summary>
    public void doAffect(PostEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        var material = fastBloomMaterial;
        if (material is null)
        {
            context.Blit(source, destination);
            enabled = false;
            return;
        }

        material.SetVector(Parameter, new Vector4(blurSize, 0f, threshold, SceneGlow));
        source.filterMode = FilterMode.Bilinear;
        var bright = context.TakeTemporary(source.width / 2, source.height / 2);
        var blurred = context.TakeTemporary(source.width / 2, source.height / 2);
        context.Blit(source, bright, material, 1);
        var firstPass = blurType == BloomBlurType.Sgx ? 4 : 2;
        for (var i = 0; i < blurIterations; i++)
        {
            material.SetVector(Parameter, new Vector4(blurSize + i, 0f, threshold, SceneGlow));
            // Both blurs of an iteration go from the first picture into the second and back, so
            // the first always holds the result that the composite reads as "_Bloom".
            context.Blit(bright, blurred, material, firstPass);
            context.Blit(blurred, bright, material, firstPass + 1);
        }

        material.SetTexture(BloomTexture, bright);
        context.Blit(source, destination, material, 0);
        context.GiveTemporary(bright);
        context.GiveTemporary(blurred);
    }

    protected override void OnEnable()
    {
        attachedTo = GetComponent<Camera>();
        attachedTo?.AddPostEffect(this);
    }

    protected override void OnDisable() => attachedTo?.RemovePostEffect(this);
}
