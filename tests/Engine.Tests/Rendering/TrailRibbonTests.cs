using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class TrailRibbonTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void ATrailKeepsPointsAtItsSpacingNarrowsToItsTailAndFadesWithAge()
    {
        scene.AddCamera("camera", new Vector3(0, 0, -10));
        var trail = new SceneObject("mover").AddComponent<TrailRibbon>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.5f;
        trail.startWidth = 1f;
        trail.endWidth = 0f;
        trail.startColor = Color.white;
        trail.endColor = new Color(1, 1, 1, 0);

        // 0.1 a frame: a fixed point every fifth frame, the head in between.
        for (var i = 0; i < 20; i++)
        {
            trail.transform.position = new Vector3(i * 0.1f, 0, 0);
            scene.Frame();
        }

        // Points live half a second (30 frames), so all are kept: one every 0.5 and the head.
        Assert.Equal(new Vector3(0, 0, 0), trail.GetPosition(0));
        Assert.Equal(new Vector3(1.9f, 0, 0), trail.GetPosition(trail.positionCount - 1));
        var mesh = Assert.Single(scene.Meshes).mesh!;
        var colours = mesh.colorSpan;
        var vertices = mesh.vertexSpan;
        var last = trail.positionCount - 1;
        Assert.True(colours[0].a < colours[last * 2].a, $"the tail ({colours[0].a}) should be fainter than the head ({colours[last * 2].a})");
        Assert.Equal(1f, colours[last * 2].a, 3);
        Assert.Equal(0f, Vector3.Distance(vertices[0], vertices[1]), 3);
        Assert.Equal(1f, Vector3.Distance(vertices[last * 2], vertices[(last * 2) + 1]), 3);
        // Across the motion (x), facing the camera (z): the ribbon is spread along y.
        Assert.Equal(0.5f, MathF.Abs(vertices[last * 2].Y), 3);

        // Standing still, the points age out one by one until only the head is left.
        trail.emitting = false;
        for (var i = 0; i < 40; i++)
        {
            scene.Frame();
        }

        Assert.Equal(0, trail.positionCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPosition(0));
    }
}
