/*
 * Checks the lightmap coordinate that a raycast reports for a mesh collider. It is interpolated
 * from the mesh's lightmap coordinates across the triangle hit, or from its texture coordinates
 * when there are none, and then passed through the scale and offset of a renderer on the same
 * object.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class LightmapHitTests : WorldTest
{
    private static SceneObject Ground(bool withLightmapUvs)
    {
        var ground = new SceneObject("ground");
        var mesh = new Mesh("ground")
        {
            vertices = [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0)],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        if (withLightmapUvs)
        {
            // The square maps to the upper right quarter of the lightmap: each coordinate is 0.5 +
            // position / 20.
            mesh.lightmapUv = [new(0.5f, 0.5f), new(0.5f, 1f), new(1f, 1f), new(1f, 0.5f)];
        }

        mesh.triangles = [0, 1, 2, 0, 2, 3];
        ground.AddComponent<MeshFilter>().sharedMesh = mesh;
        ground.AddComponent<MeshCollider>();
        return ground;
    }

    [Fact]
    public void ADownwardHitGivesTheLightmapCoordinateBeneathThroughTheRenderersScaleAndOffset()
    {
        var ground = Ground(withLightmapUvs: true);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(2, 5, 6), -Vector3.UnitY), out var hit, 10f));
        // At (2, 6) this gives 0.5 + 0.1 and 0.5 + 0.3; without a renderer no scale is applied.
        Assert.Equal(new Vector2(0.6f, 0.8f), hit.lightmapCoord, new VectorNear());

        var renderer = ground.AddComponent<MeshRenderer>();
        // X and Y scale, Z and W offset: (0.9, 0.55) at point (8, 1) becomes (2.05, 1.1), which is
        // not wrapped back into 0 to 1.
        renderer.lightmapScaleOffset = new Vector4(2f, 2f, 0.25f, 0f);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(8, 5, 1), -Vector3.UnitY), out hit, 10f));
        Assert.Equal(new Vector2((0.9f * 2f) + 0.25f, 0.55f * 2f), hit.lightmapCoord, new VectorNear());
    }

    [Fact]
    public void WithoutLightmapCoordinatesTheTextureCoordinatesServe()
    {
        Ground(withLightmapUvs: false);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(2, 5, 6), -Vector3.UnitY), out var hit, 10f));
        Assert.Equal(new Vector2(0.2f, 0.6f), hit.lightmapCoord, new VectorNear());
    }

    private sealed class VectorNear : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 1e-4f;

        /// <summary>
        /// Near-equal vectors must share a hash code, and a constant is the simple way to guarantee
        /// that under a tolerance.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
