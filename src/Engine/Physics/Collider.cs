using System.Numerics;

namespace Engine;

/// <summary>
/// A shape that physics raycasts can hit, on its object's layer. Only enabled colliders on
/// active objects are listed, so raycasts skip the rest without looking at them. A ray that
/// starts inside a solid shape (box, sphere) does not hit it.
/// </summary>
public abstract class Collider : Behaviour
{
    private static readonly List<Collider> Enabled = [];

    /// <summary>The enabled colliders on active objects, in enable order (for the raycasts).</summary>
    internal static List<Collider> enabledColliders => Enabled;

    /// <summary>This collider alone: the nearest hit within <paramref name="maxDistance"/>, whatever the layer.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isActiveAndEnabled || ray.direction == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        return Intersect(ray, maxDistance, ref hitInfo);
    }

    /// <summary>Fills the hit (all but the collider) and answers true when the ray meets the shape within the distance.</summary>
    internal abstract bool IntersectShape(Ray ray, float maxDistance, ref RaycastHit hit);

    internal bool Intersect(Ray ray, float maxDistance, ref RaycastHit hit)
    {
        if (!IntersectShape(ray, maxDistance, ref hit))
        {
            return false;
        }

        hit.collider = this;
        return true;
    }

    /// <summary>
    /// The ray in this object's space. A point at distance t along the world ray is the point at
    /// t along the local one, since the local direction keeps the transform's scale; false when
    /// the transform flattens space (a zero scale) and nothing can be hit.
    /// </summary>
    private protected bool ToLocal(Ray ray, out Vector3 origin, out Vector3 direction, out Matrix4x4 toLocal)
    {
        var t = transform;
        if (MathF.Abs(t.localToWorldMatrix.GetDeterminant()) < 1e-18f)
        {
            origin = direction = Vector3.Zero;
            toLocal = default;
            return false;
        }

        toLocal = t.worldToLocalMatrix;

        origin = Vector3.Transform(ray.origin, toLocal);
        direction = Vector3.TransformNormal(ray.direction, toLocal);
        return true;
    }

    /// <summary>A normal of this object's space in the world: by the inverse transpose, so scaled shapes keep true normals.</summary>
    private protected static Vector3 NormalToWorld(Vector3 localNormal, Matrix4x4 toLocal) =>
        Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));

    /// <summary>
    /// Slab test of a local ray against an axis-aligned box: the entry distance and the outward
    /// normal of the face entered. False when the ray misses, starts inside or enters beyond the distance.
    /// </summary>
    private protected static bool EnterBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float maxDistance, out float distance, out Vector3 normal)
    {
        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        normal = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i], lo = min[i], hi = max[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    distance = 0f;
                    return false;
                }

                continue;
            }

            // Moving up the axis the ray enters through the low face, whose normal points down it.
            var t0 = (lo - o) / d;
            var t1 = (hi - o) / d;
            var side = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                side = 1f;
            }

            if (t0 > near)
            {
                near = t0;
                normal = Vector3.Zero;
                normal[i] = side;
            }

            far = MathF.Min(far, t1);
        }

        distance = near;
        return near >= 0f && near <= far && near <= maxDistance;
    }

    internal override void OnComponentEnable() => Enabled.Add(this);

    internal override void OnComponentDisable() => Enabled.Remove(this);
}
