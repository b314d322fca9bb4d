using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Thins an emitter with its distance from the camera that draws it: the full rate within
/// <see cref="realDist"/>, falling with the square of the distance beyond (a quarter at twice
/// it). The emitter plays only while it is in view, and the distance is looked at twice a second.
/// </summary>
public sealed class ParCountGrayoutByDist : SceneBehaviour, IVisibilityListener
{
    private const string Step = nameof(DistanceStep);

    public float realDist = 35f;

    private ParticleEmitter? ps;
    private Camera? cam;
    private ValueRange pre;

    public void BecameVisible(Renderer renderer)
    {
        if (cam && ps)
        {
            CancelCalls(Step);
            CallRepeating(Step, 0.1f, 0.5f);
            ps!.Play();
        }
    }

    public void BecameInvisible(Renderer renderer)
    {
        if (ps)
        {
            ps!.Stop();
        }

        CancelCalls(Step);
    }

    /// <summary>Sets the emission rate for the camera's distance now.</summary>
    public void DistanceStep()
    {
        if (!ps || !cam)
        {
            return;
        }

        var d2 = Vector3.DistanceSquared(transform.position, cam!.transform.position);
        var f = d2 > 0f ? MathF.Min(realDist * realDist / d2, 1f) : 1f;
        ps!.emissionRate = new ValueRange(f * pre.minimum, f * pre.maximum);
    }

    protected override void Start()
    {
        ps = GetComponent<ParticleEmitter>();
        if (ps is null)
        {
            return;
        }

        var layerBit = 1 << sceneObject.layer;
        foreach (var camera in Camera.allCameras)
        {
            if ((camera.cullingMask & layerBit) != 0)
            {
                cam = camera;
                break;
            }
        }

        pre = ps.emissionRate;
        ps.AddVisibilityListener(this);
    }

    protected override void OnDisable() => CancelCalls(Step);

    protected override void OnDestroy()
    {
        if (ps)
        {
            ps!.RemoveVisibilityListener(this);
        }
    }
}
