namespace Engine;

/// <summary>What an image effect draws with while its camera's picture is being finished.</summary>
public sealed class PostEffectContext
{
    private IRenderBackend backend;
    private RenderTexture? finalTarget;
    private Rect finalRect;

    internal PostEffectContext(IRenderBackend backend) => this.backend = backend;

    /// <summary>The camera whose picture this is.</summary>
    public Camera camera { get; private set; } = null!;

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (the camera's
    /// own place when null) through pass <paramref name="pass"/> of <paramref name="material"/>,
    /// or as a plain copy without one.
    /// </summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        if (destination is null)
        {
            backend.Blit(source, finalTarget, finalRect, material, pass);
        }
        else
        {
            backend.Blit(source, destination, new Rect(0f, 0f, destination.width, destination.height), material, pass);
        }
    }

    public RenderTexture TakeTemporary(int width, int height, FilterMode filter = FilterMode.Bilinear) =>
        TemporaryRenderTextures.Take(Math.Max(1, width), Math.Max(1, height), filter);

    public void GiveTemporary(RenderTexture texture) => TemporaryRenderTextures.Give(texture);

    internal void Begin(Camera of, IRenderBackend to)
    {
        camera = of;
        backend = to;
        finalTarget = of.targetTexture;
        finalRect = of.pixelRect;
    }
}
