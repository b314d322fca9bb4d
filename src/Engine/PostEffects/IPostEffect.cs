namespace Engine;

/// <summary>
/// An image effect on a camera (see <see cref="Camera.AddPostEffect"/>): the camera draws into
/// <c>source</c> and the effect writes its result into <c>destination</c> with
/// <see cref="PostEffectContext.Blit"/>; a null destination is where the camera would have drawn
/// (its target texture or its part of the screen). An effect that writes nothing leaves that
/// place as it was.
/// </summary>
public interface IPostEffect
{
    void ApplyPostEffect(PostEffectContext context, RenderTexture source, RenderTexture? destination);
}
