using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>Spins its object about its own axes, in degrees a second of real time (it keeps turning while the game is paused).</summary>
public sealed class EffectRotate : SceneBehaviour
{
    public float SpeedX;

    public float SpeedY;

    public float SpeedZ;

    protected override void Update() =>
        transform.Rotate(new Vector3(SpeedX, SpeedY, SpeedZ) * Time.realFrameDuration, Space.Self);
}
