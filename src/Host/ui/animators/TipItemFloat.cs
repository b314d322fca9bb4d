using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>A tip that waits 0.9 s, then drifts up by <see cref="speed"/> each frame and is removed after 2 s.</summary>
public class TipItemFloat : MonoBehaviour
{
    public const float RiseAfter = 0.9f;
    public const float Lifetime = 2f;

    public float speed = 1;
    public float count;

    protected override void Update()
    {
        count += Time.deltaTime;
        if (count > Lifetime)
        {
            Destroy(gameObject);
            return;
        }

        if (count > RiseAfter)
        {
            transform.localPosition += new Vector3(0, speed, 0);
        }
    }
}
