using System.Numerics;

namespace Engine;

/// <summary>A box in its object's space: <see cref="center"/> and <see cref="size"/>, turned, scaled and moved with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;

    public Vector3 size = Vector3.One;

    internal override bool IntersectShape(Ray ray, float maxDistance, ref RaycastHit hit)
    {
        if (!ToLocal(ray, out var origin, out var direction, out var toLocal))
        {
            return false;
        }

        var half = Vector3.Abs(size) * 0.5f;
        if (!EnterBox(origin, direction, center - half, center + half, maxDistance, out var distance, out var normal))
        {
            return false;
        }

        hit.distance = distance;
        hit.point = ray.GetPoint(distance);
        hit.normal = NormalToWorld(normal, toLocal);
        hit.triangleIndex = -1;
        return true;
    }
}
