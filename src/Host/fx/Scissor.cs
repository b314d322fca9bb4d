using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Restricts its camera to a part of the screen without squeezing the picture: the camera
/// draws only what of its full-screen picture falls inside <see cref="scissorRect"/>.
/// </summary>
public sealed class Scissor : SceneBehaviour
{
    public Rect scissorRect = new(0f, 0f, 1f, 1f);

    private Camera? tcam;

    public static void SetScissorRect(Camera camera, Rect rect)
    {
        var clipped = Clip(rect);
        camera.rect = new Rect(0f, 0f, 1f, 1f);
        camera.ResetProjection();
        var projection = camera.projectionMatrix;
        camera.rect = clipped;
        float x = clipped.x, y = clipped.y, w = clipped.width, h = clipped.height;
        // Row vectors: the picture goes through the projection, then the scale with its
        // shift that fills the viewport, then the shift to the rectangle's corner.
        var scaleShift = Matrix4x4.CreateScale(1f / w, 1f / h, 1f) * Matrix4x4.CreateTranslation((1f / w) - 1f, (1f / h) - 1f, 0f);
        var corner = Matrix4x4.CreateTranslation(-2f * x / w, -2f * y / h, 0f);
        camera.projectionMatrix = projection * scaleShift * corner;
    }

    /// <summary>The rectangle cut to the unit square.</summary>
    public static Rect Clip(Rect rect)
    {
        float x = rect.x, y = rect.y, w = rect.width, h = rect.height;
        if (x < 0f)
        {
            w += x;
            x = 0f;
        }

        if (y < 0f)
        {
            h += y;
            y = 0f;
        }

        return new Rect(x, y, MathF.Min(1f - x, w), MathF.Min(1f - y, h));
    }

    protected override void OnEnable()
    {
        tcam = GetComponent<Camera>();
        if (tcam is not null)
        {
            tcam.beforeRender += Apply;
        }
    }

    protected override void OnDisable()
    {
        if (tcam is not null)
        {
            tcam.beforeRender -= Apply;
        }
    }

    private void Apply(Camera camera) => SetScissorRect(camera, scissorRect);
}
