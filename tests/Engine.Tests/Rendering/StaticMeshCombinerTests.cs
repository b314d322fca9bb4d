/*
 * Checks that combining a root's static meshes yields one renderer per material, with the geometry
 * expressed in the root's space. The test places four parts in two materials under an offset root,
 * adds a disabled fifth, combines them, and then inspects both the merged mesh and the draws of
 * the next frame.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class StaticMeshCombinerTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void MeshesSharingAMaterialBecomeOneDrawInTheRootsSpace()
    {
        scene.AddCamera("camera", new Vector3(0, 0, -10));
        var stone = new Material(Shader.Default) { name = "stone" };
        var wood = new Material(Shader.Default) { name = "wood" };
        var root = new SceneObject("village");
        root.transform.position = new Vector3(100, 0, 0);
        var parts = new List<MeshRenderer>();
        foreach (var (x, material) in new[] { (0f, stone), (2f, stone), (4f, wood), (6f, stone) })
        {
            // The part is placed in world space and parented with its world position kept, so
            // under the root at x = 100 its local x is 0, 2, 4 or 6.
            var part = scene.AddMesh("part", new Vector3(100 + x, 0, 0), material: material);
            part.transform.SetParent(root.transform, true);
            parts.Add(part);
        }

        var off = scene.AddMesh("switched off", new Vector3(100, 5, 0), material: stone);
        off.transform.SetParent(root.transform, true);
        // Disabled before combining, this stone part must be left out; had it been merged, the
        // stone mesh would have 12 vertices instead of 9.
        off.enabled = false;

        var made = StaticMeshCombiner.Combine(root);
        Assert.Equal(2, made.Count);
        Assert.All(parts, p => Assert.False(p.enabled));
        Assert.False(off.enabled);

        var stoneMesh = made.Single(r => r.sharedMaterial == stone).GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(9, stoneMesh.vertexCount);
        Assert.Equal(9, stoneMesh.triangleSpan.Length);
        // The third stone triangle's corners, in the root's space: its apex one up at x = 6.
        Assert.Equal(new Vector3(6, 1, 0), stoneMesh.vertexSpan[7]);
        // Indices are shifted by the vertices merged before them: the third triangle starts at 6,
        // so its corner 1 becomes 7.
        Assert.Equal(7, stoneMesh.triangleSpan[7]);

        scene.Frame();
        var draws = scene.Meshes.ToList();
        Assert.Equal(2, draws.Count);
        // The merged vertices are relative to the root, so the draw must carry the root's
        // translation to put them back in place.
        Assert.Equal(Matrix4x4.CreateTranslation(100, 0, 0), draws.Single(d => d.material == stone).matrix);
    }
}
