using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a collider: the world point, the surface normal there, the distance along the ray.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }

    /// <summary>Unit length, facing the side the ray came from.</summary>
    public Vector3 normal { get; set; }

    public float distance { get; set; }

    /// <summary>The index of the triangle hit on a mesh collider; -1 on other colliders.</summary>
    public int triangleIndex { get; set; }

    public Collider? collider { get; set; }

    /// <summary>
    /// On a mesh collider, where the hit point samples the lightmap: the mesh's lightmap
    /// coordinates (its texture coordinates when it has none) at the point, through the
    /// lightmap scale and offset of the object's renderer; zero elsewhere.
    /// </summary>
    public Vector2 lightmapCoord { get; set; }

    public readonly Transform? transform => collider?.transform;
}
