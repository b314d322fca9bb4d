using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>Lifts its object by <see cref="mFloatY"/> (driven by an animation) above where it started.</summary>
public class DigitalFloat : SceneBehaviour
{
    public float mFloatY;

    private Vector3 mPos;
    private float mInitY;

    protected override void Start()
    {
        mPos = transform.position;
        mInitY = mPos.Y;
    }

    protected override void Update()
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, mInitY + mFloatY, p.Z);
    }
}
