using System.Numerics;

namespace Engine;

/// <summary>
/// The triangles of a mesh, in its object's space. Triangles are hit from either side (the
/// world draws double-sided too) and the normal faces the ray. Without a mesh of its own it
/// takes the mesh filter's when it wakes. A tree of the triangles' boxes is built on the first
/// cast and again after the mesh changes.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    private TriangleTree? tree;

    internal override void OnComponentAwake()
    {
        if (sharedMesh is null && gameObject.GetComponent<MeshFilter>() is { } filter)
        {
            sharedMesh = filter.sharedMesh;
        }
    }

    internal override bool IntersectShape(Ray ray, float maxDistance, ref RaycastHit hit)
    {
        var mesh = sharedMesh;
        if (mesh is null || !mesh || mesh.vertexCount == 0 || !ToLocal(ray, out var origin, out var direction, out var toLocal))
        {
            return false;
        }

        if (tree is null || tree.Mesh != mesh || tree.Version != mesh.version)
        {
            tree = TriangleTree.Create(mesh);
        }

        if (!tree.Raycast(origin, direction, maxDistance, out var triangle, out var distance, out var normal))
        {
            return false;
        }

        hit.distance = distance;
        hit.point = ray.GetPoint(distance);
        var worldNormal = NormalToWorld(normal, toLocal);
        hit.normal = Vector3.Dot(worldNormal, ray.direction) > 0f ? -worldNormal : worldNormal;
        hit.triangleIndex = triangle;
        return true;
    }
}
