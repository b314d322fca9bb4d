using Engine;

namespace Ostrel;

/// <summary>Runs another camera's <see cref="BloomFast"/> on the pictures of its own camera, with the bloom itself switched off.</summary>
public sealed class BloomFastProxy : SceneBehaviour, IPostEffect
{
    public BloomFast? bf;

    private Camera? attachedTo;

    public BloomFastProxy init(BloomFast bloom)
    {
        bf = bloom;
        bloom.enabled = false;
        return this;
    }

    public void ApplyPostEffect(PostEffectContext context, RenderTexture source, RenderTexture? destination)
    {
        if (bf)
        {
            bf!.doAffect(context, source, destination);
        }
        else
        {
            context.Blit(source, destination);
        }
    }

    protected override void OnEnable()
    {
        attachedTo = GetComponent<Camera>();
        attachedTo?.AddPostEffect(this);
    }

    protected override void OnDisable() => attachedTo?.RemovePostEffect(this);
}
