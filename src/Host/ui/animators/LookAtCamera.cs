using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// A billboard: turns its object as the main camera is turned; with <see cref="orthogonal"/> it
/// also scales with its depth in the camera's space, so it keeps one size on screen. It starts at
/// scale zero, so without <see cref="orthogonal"/> something else must size it.
/// </summary>
public class LookAtCamera : SceneBehaviour
{
    public const float DepthScale = 0.125f;

    public bool orthogonal;

    protected override void Awake()
    {
        transform.localScale = Vector3.Zero;
        Step();
    }

    protected override void Update() => Step();

    private void Step()
    {
        if (Camera.main is not { } camera)
        {
            return;
        }

        transform.rotation = camera.transform.rotation;
        if (orthogonal)
        {
            var z = camera.transform.InverseTransformPoint(transform.position).Z;
            transform.localScale = new Vector3(MathF.Abs(z) * DepthScale);
        }
    }
}
