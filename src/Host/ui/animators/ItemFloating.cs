using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>Bobs its object up and down around where it started, a step of <see cref="perRadian"/> each frame.</summary>
public class ItemFloating : SceneBehaviour
{
    public float radian;
    public float perRadian = 0.1f;
    public float radius = 4;

    private Vector3 oldPos;

    protected override void Start() => oldPos = transform.localPosition;

    protected override void Update()
    {
        radian += perRadian;
        transform.localPosition = oldPos + new Vector3(0, MathF.Cos(radian) * radius, 0);
    }
}
