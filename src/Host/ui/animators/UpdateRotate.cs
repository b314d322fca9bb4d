using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>Spins its object about its local z axis by <see cref="speed"/> degrees a frame.</summary>
public class UpdateRotate : SceneBehaviour
{
    public float speed = 1;

    protected override void Update() => transform.Rotate(new Vector3(0, 0, speed));
}
