using System.Numerics;
using Engine;

namespace Desktop.Showcase;

/// <summary>
/// A downsampled bloom on its object's camera: what is brighter than <see cref="threshold"/> is
/// taken into a half-size picture, blurred there <see cref="iterations"/> times (each wider), and
/// added back over the image at <see cref="glow"/>.
/// </summary>
public sealed class ShowcaseBloom : SceneBehaviour, IPostEffect
{
    private static readonly int Parameter = Shader.PropertyId("_Parameter");
    private static readonly int BloomTexture = Shader.PropertyId("_Bloom");
    private Material? material;

    public float threshold = 0.5f;

    public float blurSize = 2f;

    public int iterations = 3;

    public float glow = 1f;

    public void ApplyPostEffect(PostEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        material ??= new Material(Shader.Find(BuiltInShaders.Bloom)) { name = "Bloom" };
        material.SetVector(Parameter, new Vector4(blurSize, 0f, threshold, glow));
        var bright = context.TakeTemporary(source.width / 2, source.height / 2);
        var other = context.TakeTemporary(source.width / 2, source.height / 2);
        context.Blit(source, bright, material, 1);
        for (var i = 0; i < iterations; i++)
        {
            material.SetVector(Parameter, new Vector4(blurSize + i, 0f, threshold, glow));
            context.Blit(bright, other, material, 2);
            context.Blit(other, bright, material, 3);
        }

        material.SetTexture(BloomTexture, bright);
        context.Blit(source, destination, material, 0);
        context.GiveTemporary(bright);
        context.GiveTemporary(other);
    }

    protected override void OnEnable() => GetComponent<Camera>()?.AddPostEffect(this);

    protected override void OnDisable() => GetComponent<Camera>()?.RemovePostEffect(this);
}
