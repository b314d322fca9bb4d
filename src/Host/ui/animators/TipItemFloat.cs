using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>A tip that waits 0.9 s, then drifts up by <see cref="speed"/> each frame and is removed after 2 s.</summary>
public class TipItemFloat : SceneBehaviour
{
    public const float RiseAfter = 0.9f;
    public const float Lifetime = 2f;

    public float speed = 1;
    public float count;

    protected override void Update()
    {
        count += Time.frameDuration;
        if (count > Lifetime)
        {
            Destroy(sceneObject);
            return;
        }

        if (count > RiseAfter)
        {
            transform.localPosition += new Vector3(0, speed, 0);
        }
    }
}
