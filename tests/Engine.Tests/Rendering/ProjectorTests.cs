/*
 * Checks that a projector casts along its forward direction and draws a square on the collider it
 * hits. The test builds a ground and a roof on different layers, renders frames and measures the
 * vertices of the recorded mesh, then changes the size and direction and renders again.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class ProjectorTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_projector_looking_down_lays_its_square_on_the_first_receiver_below_and_follows_its_size()
    {
        scene.AddCamera("main", new Vector3(0, 10, -10));
        var ground = new SceneObject("Ground") { layer = 13 }.AddComponent<BoxCollider>();
        ground.size = new Vector3(20, 1, 20);
        // A box 1 high centred at -0.5 has its top at height 0.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var roof = new SceneObject("Roof") { layer = 4 }.AddComponent<BoxCollider>();
        roof.transform.position = new Vector3(2, 2, 3);
        var projector = new SceneObject("Ring").AddComponent<Projector>();
        projector.transform.position = new Vector3(2, 5, 3);
        projector.transform.rotation = Rotation.Euler(90, 0, 0);
        projector.sharedMaterial = new Material(Shader.Default) { name = "ring" };
        // The roof lies between projector and ground, but its layer 4 is not in this mask, so the
        // cast passes it.
        projector.receiverLayers = 1 << 13;
        projector.orthographicSize = 1.5f;

        scene.Frame();

        var draw = Assert.Single(scene.Meshes);
        Assert.Equal("ring", draw.material!.name);
        var corners = draw.mesh!.vertexSpan.ToArray();
        // The square floats 0.03 above the ground's top.
        Assert.All(corners, c => Assert.Equal(0.03f, c.Y, 4));
        // The size is half the side: 2 ± 1.5 gives x from 0.5 to 3.5, and 3 ± 1.5 gives z from 1.5
        // to 4.5.
        Assert.Equal((0.5f, 3.5f, 1.5f, 4.5f), (corners.Min(c => c.X), corners.Max(c => c.X), corners.Min(c => c.Z), corners.Max(c => c.Z)), new RoundedPair());

        projector.orthographicSize = 0.5f;
        scene.Frame();
        corners = scene.Meshes.Single().mesh!.vertexSpan.ToArray();
        Assert.Equal(1f, corners.Max(c => c.X) - corners.Min(c => c.X), 4);

        // Pointing at the sky it meets nothing and draws nothing.
        projector.transform.rotation = Rotation.Euler(-90, 0, 0);
        scene.Frame();
        Assert.Empty(scene.Meshes);
        Assert.Null(projector.castPoint);
    }

    private sealed class RoundedPair : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f && MathF.Abs(a.Item4 - b.Item4) < 1e-4f;

        /// <summary>
        /// Values that are equal only within the tolerance must still share a hash, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode((float, float, float, float) value) => 0;
    }
}
