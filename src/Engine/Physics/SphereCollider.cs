using System.Numerics;

namespace Engine;

/// <summary>
/// A sphere around <see cref="center"/> (in its object's space). It stays round under any
/// scale: the radius grows with the largest of the object's scale factors.
/// </summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;

    public float radius = 0.5f;

    internal override bool IntersectShape(Ray ray, float maxDistance, ref RaycastHit hit)
    {
        var t = transform;
        var worldCenter = Vector3.Transform(center, t.localToWorldMatrix);
        var scale = Vector3.Abs(t.combinedScale);
        var r = MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var offset = ray.origin - worldCenter;
        var along = Vector3.Dot(offset, ray.direction);
        var outside = offset.LengthSquared() - (r * r);

        // Inside (or on) the sphere, or outside and moving away from it: no hit.
        if (outside < 0f || (outside > 0f && along > 0f))
        {
            return false;
        }

        var discriminant = (along * along) - outside;
        if (discriminant < 0f)
        {
            return false;
        }

        var distance = MathF.Max(0f, -along - MathF.Sqrt(discriminant));
        if (distance > maxDistance)
        {
            return false;
        }

        hit.distance = distance;
        hit.point = ray.GetPoint(distance);
        var outward = hit.point - worldCenter;
        hit.normal = outward == Vector3.Zero ? -ray.direction : Vector3.Normalize(outward);
        hit.triangleIndex = -1;
        return true;
    }
}
