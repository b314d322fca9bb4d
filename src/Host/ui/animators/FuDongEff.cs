using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Bobs its object along y (or x) around a rest position by <see cref="zhenfu"/> on the fixed
/// clock. The rest position is taken when enabled, or 0.1 s later the first time when
/// <see cref="isDelay"/> is set (something else places the object first); disabling puts the
/// object back there.
/// </summary>
public class FuDongEff : SceneBehaviour
{
    public const float Delay = 0.1f;

    public bool isLocal;
    public bool isDelay;
    public float zhenfu = 0.3f;
    public float hZ = 1;
    public bool isY = true;

    private Vector3? trans1;
    private float pending = -1;

    /// <summary>The rest position, once recorded.</summary>
    public Vector3? restPosition => trans1;

    protected override void OnEnable()
    {
        if (isDelay)
        {
            pending = Delay;
        }
        else
        {
            Record();
        }
    }

    protected override void OnDisable()
    {
        pending = -1;
        if (trans1 is { } rest)
        {
            Place(rest);
        }
    }

    protected override void Update()
    {
        if (pending >= 0)
        {
            pending -= Time.frameDuration;
            if (pending < 0)
            {
                Record();
            }

            return;
        }

        if (trans1 is not { } rest)
        {
            return;
        }

        var s = MathF.Sin(Time.fixedTime * 3.1415927f * hZ);
        var current = isLocal ? transform.localPosition : transform.position;
        Place(isY ? new Vector3(current.X, rest.Y + (zhenfu * s), 0) : new Vector3(rest.X + (zhenfu * s), current.Y, 0));
    }

    private void Record()
    {
        trans1 = isLocal ? transform.localPosition : transform.position;
        isDelay = false;
        pending = -1;
    }

    private void Place(Vector3 p)
    {
        if (isLocal)
        {
            transform.localPosition = p;
        }
        else
        {
            transform.position = p;
        }
    }
}
