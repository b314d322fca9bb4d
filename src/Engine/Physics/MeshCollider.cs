using System.Numerics;

namespace Engine;

/// <summary>
/// The triangles of a mesh, in its object's space. Triangles are hit from either side (the
/// world draws double-sided too) and the normal faces the ray. Without a mesh of its own it
/// takes the mesh filter's when it wakes. The mesh's box is kept per mesh version, so rays
/// that miss it skip the triangles.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    private Mesh? boundsMesh;
    private int boundsVersion;
    private Vector3 boundsMin;
    private Vector3 boundsMax;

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

        if (boundsMesh != mesh || boundsVersion != mesh.version)
        {
            (boundsMin, boundsMax) = mesh.bounds;
            boundsMesh = mesh;
            boundsVersion = mesh.version;
        }

        if (!IsInside(origin) && !EnterBox(origin, direction, boundsMin, boundsMax, maxDistance, out _, out _))
        {
            return false;
        }

        var vertices = mesh.vertexSpan;
        var triangles = mesh.triangleSpan;
        var nearest = maxDistance;
        var found = -1;
        var foundNormal = Vector3.Zero;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (HitTriangle(origin, direction, vertices[triangles[i]], vertices[triangles[i + 1]], vertices[triangles[i + 2]], out var distance, out var normal)
                && distance <= nearest)
            {
                nearest = distance;
                found = i / 3;
                foundNormal = normal;
            }
        }

        if (found < 0)
        {
            return false;
        }

        hit.distance = nearest;
        hit.point = ray.GetPoint(nearest);
        var worldNormal = NormalToWorld(foundNormal, toLocal);
        hit.normal = Vector3.Dot(worldNormal, ray.direction) > 0f ? -worldNormal : worldNormal;
        hit.triangleIndex = found;
        return true;
    }

    private bool IsInside(Vector3 point) =>
        point.X >= boundsMin.X && point.X <= boundsMax.X
        && point.Y >= boundsMin.Y && point.Y <= boundsMax.Y
        && point.Z >= boundsMin.Z && point.Z <= boundsMax.Z;

    /// <summary>Möller-Trumbore, both sides: the distance along the (unnormalised) local ray and the triangle's plane normal.</summary>
    private static bool HitTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance, out Vector3 normal)
    {
        distance = 0f;
        var edge1 = b - a;
        var edge2 = c - a;
        normal = Vector3.Cross(edge1, edge2);
        var p = Vector3.Cross(direction, edge2);
        var determinant = Vector3.Dot(edge1, p);
        if (MathF.Abs(determinant) < 1e-12f)
        {
            return false;
        }

        var inverse = 1f / determinant;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inverse;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, edge1);
        var v = Vector3.Dot(direction, q) * inverse;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        distance = Vector3.Dot(edge2, q) * inverse;
        return distance >= 0f;
    }
}
