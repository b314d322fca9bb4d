using System.Numerics;

namespace Engine;

/// <summary>
/// Raycasts against the enabled colliders of active objects whose layer is in the layer mask.
/// A single raycast allocates nothing: it walks the collider list by index and keeps the
/// nearest hit. A distance of infinity means no limit; a zero direction hits nothing.
/// </summary>
public static class Physics
{
    /// <summary>The layer that the default mask leaves out.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = -1;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest hit within <paramref name="maxDistance"/>; on a tie the collider enabled first.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        var colliders = Collider.enabledColliders;
        var found = false;
        var nearest = maxDistance;
        var candidate = default(RaycastHit);
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (InMask(collider, layerMask) && collider.Intersect(ray, nearest, ref candidate) && (!found || candidate.distance < hitInfo.distance))
            {
                hitInfo = candidate;
                nearest = candidate.distance;
                found = true;
            }
        }

        return found;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>The nearest hit on every collider the ray meets within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0f))
        {
            return [];
        }

        var hits = new List<RaycastHit>();
        var colliders = Collider.enabledColliders;
        var candidate = default(RaycastHit);
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (InMask(collider, layerMask) && collider.Intersect(ray, maxDistance, ref candidate))
            {
                hits.Add(candidate);
            }
        }

        // A stable sort keeps enable order among equal distances.
        return [.. hits.OrderBy(h => h.distance)];
    }

    private static bool InMask(Collider collider, int layerMask) => (layerMask & (1 << collider.sceneObject.layer)) != 0;
}
