/*
 * Checks the camera's conversions between world, viewport and screen, for perspective and
 * orthographic views. The expected numbers rest on the fixture's 800 by 600 screen, whose origin
 * is the bottom left corner with y up. Each test adds its own camera, sets its lens or rectangle
 * and compares projected points with values worked out by hand, or sends them there and back.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class CameraTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void WorldPointsLandOnTheScreenAsTheWorldIsSeen()
    {
        var camera = scene.AddCamera("camera", new Vector3(0, 0, -10));
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        // The third component is the distance along the view direction in world units, not a depth
        // between 0 and 1.
        Assert.Equal(new Vector3(400, 300, 10), centre);

        // Looking along +z with y up, +x is to the right and +y up on the screen.
        Assert.True(camera.WorldToScreenPoint(Vector3.UnitX).X > 400f);
        Assert.True(camera.WorldToScreenPoint(Vector3.UnitY).Y > 300f);

        // At the distance where the 60° view is 2 units high, half a unit up is a quarter of the screen up.
        var distance = 1f / MathF.Tan(MathF.PI / 6f);
        camera.transform.position = new Vector3(0, 0, -distance);
        Assert.Equal(450f, camera.WorldToScreenPoint(new Vector3(0, 0.5f, 0)).Y, 2);
        Assert.Equal(600f, camera.WorldToScreenPoint(Vector3.UnitY).Y, 2);
    }

    [Fact]
    public void ScreenPointsGoBackToTheSameWorldPoints()
    {
        var camera = scene.AddCamera("camera", new Vector3(3, 4, -5));
        camera.transform.LookAt(Vector3.Zero);
        foreach (var point in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-4, 0, 2) })
        {
            var screen = camera.WorldToScreenPoint(point);
            var back = camera.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(point, back) < 1e-3f, $"{point} came back as {back}");
        }

        var viewport = camera.WorldToViewportPoint(new Vector3(1, 2, 3));
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), camera.ViewportToWorldPoint(viewport)) < 1e-3f);
        Assert.Equal(new Vector3(0.5f, 0.5f, camera.WorldToScreenPoint(Vector3.Zero).Z), camera.WorldToViewportPoint(Vector3.Zero));

        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(Vector3.Zero));
        // The ray parameter of the point nearest the world origin is the origin's offset from the
        // ray's start projected on its direction, so that point's length is the distance by which
        // the ray misses.
        var closest = ray.GetPoint(Vector3.Dot(-ray.origin, ray.direction));
        Assert.True(closest.Length() < 1e-3f, $"the ray through the origin's pixel misses it by {closest.Length()}");
    }

    [Fact]
    public void OrthographicSizeIsHalfTheViewHeight()
    {
        var camera = scene.AddCamera("camera", new Vector3(0, 0, -10));
        camera.orthographic = true;
        camera.orthographicSize = 2;
        Assert.Equal(450f, camera.WorldToScreenPoint(Vector3.UnitY).Y, 2);
        // This point is 60 units away instead of 10 and still lands at 300 + 1/2 · 300 = 450, as
        // an orthographic view does not shrink with distance.
        Assert.Equal(450f, camera.WorldToScreenPoint(new Vector3(0, 1, 50)).Y, 2);
    }

    [Fact]
    public void ProjectionMapsTheClipPlanesToTheEdgesOfDepth()
    {
        var camera = scene.AddCamera("camera", Vector3.Zero);
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 100f;
        foreach (var (distance, depth) in new[] { (0.5f, -1f), (100f, 1f) })
        {
            // Takes the point through view and then projection as a row vector; dividing by W
            // gives the depth, which runs from -1 at the near plane to 1 at the far one.
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(new Vector3(0, 0, distance), camera.worldToCameraMatrix), 1f), camera.projectionMatrix);
            Assert.Equal(depth, clip.Z / clip.W, 3);
        }
    }

    [Fact]
    public void ViewportRectIsAPartOfTheScreen()
    {
        var camera = scene.AddCamera("camera", new Vector3(0, 0, -10));
        camera.rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(new Rect(400, 0, 400, 300), camera.pixelRect);
        // The world origin sits in the middle of the camera's own rectangle: 400 + 400/2 = 600 and
        // 300/2 = 150.
        Assert.Equal(new Vector3(600, 150, 10), camera.WorldToScreenPoint(Vector3.Zero));
        scene.Frame();
        Assert.Equal(new Rect(400, 0, 400, 300), scene.Backend.Commands[0].camera.pixelRect);
    }
}
