using System.Numerics;

namespace Engine;

/// <summary>
/// Merges the meshes under a root that never move into one mesh per material, so they draw in
/// one call each: the enabled mesh renderers below (and on) the root, their meshes brought into
/// the root's space, become children "Combined (material)" of the root; the originals'
/// renderers are switched off. Renderers with several materials or none are left as they are.
/// </summary>
public static class StaticMeshCombiner
{
    /// <summary>Combines under <paramref name="root"/>; returns the combined renderers made.</summary>
    public static List<MeshRenderer> Combine(SceneObject root) => Combine(root, [root]);

    /// <summary>Combines the meshes under (and on) each of <paramref name="sources"/> into children of <paramref name="root"/>.</summary>
    public static List<MeshRenderer> Combine(SceneObject root, IReadOnlyList<SceneObject> sources)
    {
        var groups = new Dictionary<Material, List<(MeshRenderer renderer, Mesh mesh)>>();
        foreach (var renderer in sources.Where(s => s).SelectMany(s => s.GetComponentsInChildren<MeshRenderer>()))
        {
            var materials = renderer.materialSpan;
            if (!renderer.enabled || materials.Length != 1 || renderer.GetComponent<MeshFilter>()?.sharedMesh is not { vertexCount: > 0 } mesh)
            {
                continue;
            }

            if (!groups.TryGetValue(materials[0], out var group))
            {
                groups[materials[0]] = group = [];
            }

            group.Add((renderer, mesh));
        }

        var made = new List<MeshRenderer>();
        var toRoot = root.transform.worldToLocalMatrix;
        foreach (var (material, group) in groups)
        {
            var combined = Merge(group, toRoot, material.name);
            var holder = new SceneObject($"Combined ({material.name})") { layer = group[0].renderer.sceneObject.layer };
            holder.transform.SetParent(root.transform, false);
            holder.AddComponent<MeshFilter>().sharedMesh = combined;
            var renderer = holder.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = material;
            made.Add(renderer);
            foreach (var (original, _) in group)
            {
                original.enabled = false;
            }
        }

        return made;
    }

    private static Mesh Merge(List<(MeshRenderer renderer, Mesh mesh)> group, Matrix4x4 toRoot, string name)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colours = new List<Color>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var withNormals = group.TrueForAll(g => g.mesh.normalSpan.Length == g.mesh.vertexCount);
        foreach (var (renderer, mesh) in group)
        {
            var matrix = renderer.transform.localToWorldMatrix * toRoot;
            var first = positions.Count;
            var meshColours = mesh.colorSpan;
            var meshUvs = mesh.uvSpan;
            var meshNormals = mesh.normalSpan;
            for (var i = 0; i < mesh.vertexCount; i++)
            {
                positions.Add(Vector3.Transform(mesh.vertexSpan[i], matrix));
                colours.Add(i < meshColours.Length ? meshColours[i] : Color.white);
                uvs.Add(i < meshUvs.Length ? meshUvs[i] : Vector2.Zero);
                if (withNormals)
                {
                    normals.Add(Vector3.Normalize(Vector3.TransformNormal(meshNormals[i], matrix)));
                }
            }

            foreach (var index in mesh.triangleSpan)
            {
                triangles.Add(first + index);
            }
        }

        var combined = new Mesh("Combined " + name);
        combined.SetVertices(positions);
        combined.SetColors(colours);
        combined.SetUVs(uvs);
        if (withNormals)
        {
            combined.SetNormals(normals);
        }

        combined.SetTriangles(triangles);
        return combined;
    }
}
