using Engine;

namespace Ostrel;

/// <summary>A flip-book: its renderer's main texture steps through <see cref="frames"/> at <see cref="speed"/> frames a second, wrapping to the first.</summary>
public sealed class FrameAni : SceneBehaviour
{
    public List<Texture2D> frames = [];

    public float speed;

    public float curf;

    public Material? mat;

    /// <summary>The frame shown at clock <paramref name="frame"/>: its whole part.</summary>
    public static int FrameAt(float frame) => (int)frame;

    protected override void Start()
    {
        mat = GetComponent<Renderer>()?.material;
        if (mat is null || frames.Count == 0)
        {
            enabled = false;
        }
    }

    protected override void Update()
    {
        mat!.mainTexture = frames[FrameAt(curf)];
        curf += Time.smoothedFrameDuration * speed;
        if (FrameAt(curf) >= frames.Count)
        {
            curf = 0f;
        }
    }
}
