using Engine;

namespace Desktop.Start;

/// <summary>Turns its object about the vertical axis, so a still picture is told from a running one.</summary>
public sealed class Spinner : SceneBehaviour
{
    public float degreesPerSecond = 30f;

    protected override void Update() =>
        transform.Rotate(new System.Numerics.Vector3(0f, degreesPerSecond * Time.frameDuration, 0f));
}
