using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Lays a mount or four-legged creature on the ground: four rays down from before, behind, left
/// and right of it find the ground, and it turns to follow the slope between them. It looks
/// again only when it moved or turned.
/// </summary>
public sealed class QuadRot : SceneBehaviour
{
    /// <summary>Layer 13, the ground.</summary>
    public const int GroundMask = 1 << 13;

    private const float RayLift = 2.5f;
    private const float RayLength = 5f;

    public float z_front = 0.5f;

    public float z_back = -0.5f;

    public float x_right = 0.5f;

    public float x_left = -0.5f;

    public bool auto_calc_size = true;

    public float preFramePosX;

    public float preFramePosz = -100000f;

    public float preRotY;

    public float preRotW = -10000f;

    /// <summary>The rotation that looks along the front-back line with the up of the ground's plane through the four hits.</summary>
    public static Quaternion GroundRotation(Vector3 right, Vector3 left, Vector3 front, Vector3 back)
    {
        var forward = SafeNormalize(front - back);
        var up = SafeNormalize(Vector3.Cross(front - back, right - left));
        return Rotation.LookRotation(forward, up);
    }

    protected override void Start()
    {
        if (auto_calc_size && GetComponent<BoxCollider>() is { } box)
        {
            z_front = box.center.Z + (box.size.Z * 0.3f);
            z_back = box.center.Z - (box.size.Z * 0.3f);
            x_right = box.center.X + (box.size.X * 0.3f);
            x_left = box.center.X - (box.size.X * 0.3f);
        }
    }

    protected override void LateUpdate()
    {
        var p = transform.position;
        var rotation = transform.rotation;
        if (MathF.Abs(p.X - preFramePosX) < 0.001f && MathF.Abs(p.Z - preFramePosz) < 0.001f
            && MathF.Abs(rotation.Y - preRotY) < 0.0001f && MathF.Abs(rotation.W - preRotW) < 0.0001f)
        {
            return;
        }

        preFramePosX = p.X;
        preFramePosz = p.Z;
        var lifted = p + new Vector3(0f, RayLift, 0f);
        var right = transform.right;
        var forward = transform.forward;
        if (!Ground(lifted + (right * x_right), out var r) || !Ground(lifted + (right * x_left), out var l)
            || !Ground(lifted + (forward * z_front), out var f) || !Ground(lifted + (forward * z_back), out var b))
        {
            return;
        }

        transform.rotation = GroundRotation(r, l, f, b);
        preRotY = transform.rotation.Y;
        preRotW = transform.rotation.W;
    }

    private static bool Ground(Vector3 from, out Vector3 hit)
    {
        var found = Physics.Raycast(from, -Vector3.UnitY, out var info, RayLength, GroundMask);
        hit = info.point;
        return found;
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
