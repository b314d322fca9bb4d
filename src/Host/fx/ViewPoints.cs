using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Keeps two points in its camera's view after each frame's updates: the camera slides sideways
/// until their centre is on its axis, moves along its axis until the nearer point is
/// <see cref="nearest"/> ahead, and backs off until the worst point is on the edge of the view.
/// </summary>
public sealed class ViewPoints : SceneBehaviour
{
    private const int Bottom = 2;
    private const int Top = 3;
    private const int Near = 4;

    public Transform? first;

    public Transform? second;

    public Camera? cam;

    public float nearest = 2f;

    private readonly Plane[] planes = new Plane[6];

    protected override void LateUpdate()
    {
        if (first && second && cam)
        {
            Frame(cam!, first!.position, second!.position);
        }
    }

    private void Frame(Camera camera, Vector3 a, Vector3 b)
    {
        camera.GetFrustumPlanes(planes);
        var t = camera.transform;
        var forward = t.forward;
        Span<Vector3> points = [a, b];

        var centre = (a + b) * 0.5f;
        t.position = centre + (forward * Vector3.Dot(t.position - centre, forward));

        var nearNormal = planes[Near].Normal;
        var closest = float.MaxValue;
        foreach (var point in points)
        {
            closest = MathF.Min(closest, Vector3.Dot(point - t.position, nearNormal));
        }

        t.position += forward * (closest - nearest);

        var worst = float.MaxValue;
        var worstPoint = a;
        var worstPlane = 0;
        foreach (var point in points)
        {
            for (var p = 0; p < 4; p++)
            {
                var m = Vector3.Dot(point - t.position, planes[p].Normal);
                if (m < worst)
                {
                    worst = m;
                    worstPoint = point;
                    worstPlane = p;
                }
            }
        }

        if (worst > 0f)
        {
            return;
        }

        var v = worstPoint - t.position;
        var along = Project(v, forward);
        var lateral = v - along;
        var half = MathF.Tan(camera.fieldOfView * 0.017453292f * 0.5f);
        var s = worstPlane is Bottom or Top
            ? Project(lateral, t.up).Length() / half
            : Project(lateral, t.right).Length() / half / camera.aspect;
        t.position = worstPoint - lateral - (forward * s);
    }

    private static Vector3 Project(Vector3 v, Vector3 axis)
    {
        var lengthSquared = axis.LengthSquared();
        return lengthSquared < float.Epsilon ? Vector3.Zero : axis * (Vector3.Dot(v, axis) / lengthSquared);
    }
}
