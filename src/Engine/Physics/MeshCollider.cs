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
        if (sharedMesh is null && sceneObject.GetComponent<MeshFilter>() is { } filter)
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
        hit.lightmapCoord = LightmapCoord(mesh, triangle, Vector3.Transform(hit.point, toLocal));
        return true;
    }

    private Vector2 LightmapCoord(Mesh mesh, int triangle, Vector3 local)
    {
        var uvs = mesh.lightmapUvSpan.Length == mesh.vertexCount ? mesh.lightmapUvSpan : mesh.uvSpan;
        if (uvs.Length != mesh.vertexCount)
        {
            return Vector2.Zero;
        }

        var corners = mesh.triangleSpan.Slice(triangle * 3, 3);
        var positions = mesh.vertexSpan;
        Vector3 a = positions[corners[0]], b = positions[corners[1]], c = positions[corners[2]];
        Vector3 ab = b - a, ac = c - a, ap = local - a;
        float d00 = Vector3.Dot(ab, ab), d01 = Vector3.Dot(ab, ac), d11 = Vector3.Dot(ac, ac);
        float d20 = Vector3.Dot(ap, ab), d21 = Vector3.Dot(ap, ac);
        var denominator = (d00 * d11) - (d01 * d01);
        if (MathF.Abs(denominator) < 1e-12f)
        {
            return uvs[corners[0]];
        }

        var v = ((d11 * d20) - (d01 * d21)) / denominator;
        var w = ((d00 * d21) - (d01 * d20)) / denominator;
        var uv = (uvs[corners[0]] * (1f - v - w)) + (uvs[corners[1]] * v) + (uvs[corners[2]] * w);
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            var so = renderer.lightmapScaleOffset;
            uv = (uv * new Vector2(so.X, so.Y)) + new Vector2(so.Z, so.W);
        }

        return uv;
    }
}
