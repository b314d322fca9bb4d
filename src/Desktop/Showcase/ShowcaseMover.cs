using System.Numerics;
using Engine;

namespace Desktop.Showcase;

/// <summary>Moves its object with the game time: along a line from <see cref="start"/> at <see cref="velocity"/>, then around a circle when <see cref="radius"/> is set.</summary>
public sealed class ShowcaseMover : SceneBehaviour
{
    public Vector3 start;

    public Vector3 velocity;

    public float radius;

    /// <summary>Turns a second around the circle.</summary>
    public float turnsPerSecond = 0.5f;

    protected override void Update()
    {
        var t = Time.time;
        var (sin, cos) = MathF.SinCos(t * turnsPerSecond * MathF.Tau);
        transform.position = start + (velocity * t) + (radius > 0f ? new Vector3(cos, sin, 0f) * radius : Vector3.Zero);
    }
}
