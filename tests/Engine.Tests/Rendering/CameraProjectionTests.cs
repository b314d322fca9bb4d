/*
 * Checks the camera's frustum planes and its replaceable projection matrix in a SceneFixture
 * scene. The first test sorts known points by their signed distance to the six planes; the second
 * sets a matrix, follows it into the backend's camera command and then resets it.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class CameraProjectionTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void FrustumPlanesHoldWhatTheCameraSeesAndNothingElse()
    {
        var camera = scene.AddCamera("camera", new Vector3(0, 0, -10));
        camera.farClipPlane = 100f;
        Span<Plane> planes = stackalloc Plane[6];
        camera.GetFrustumPlanes(planes);

        static bool Inside(ReadOnlySpan<Plane> planes, Vector3 p)
        {
            foreach (var plane in planes)
            {
                // The planes face inwards, so a negative distance to just one puts the point
                // outside; a point exactly on a plane counts as inside.
                if (Plane.DotCoordinate(plane, p) < 0f)
                {
                    return false;
                }
            }

            return true;
        }

        Assert.True(Inside(planes, Vector3.Zero));
        Assert.False(Inside(planes, new Vector3(0, 0, -20)));   // behind
        Assert.False(Inside(planes, new Vector3(0, 0, 95)));    // past the far plane
        Assert.False(Inside(planes, new Vector3(0, 10, 0)));    // above the 60° view at 10 m
        // The view's half height at 10 m is 10 · tan 30°, about 5.77, so 5 is inside while 10 is
        // not.
        Assert.True(Inside(planes, new Vector3(0, 5, 0)));
        // Near plane 0.3 in front of the eye, facing forward.
        Assert.Equal(0f, Plane.DotCoordinate(planes[4], new Vector3(0, 0, -9.7f)), 3);
        Assert.Equal(1f, planes[4].Normal.Z, 3);
    }

    [Fact]
    public void ASetProjectionStaysUntilResetAndReachesTheBackend()
    {
        var camera = scene.AddCamera("camera", new Vector3(0, 0, -10));
        var computed = camera.projectionMatrix;
        var custom = Matrix4x4.CreateScale(0.5f) * computed;
        camera.projectionMatrix = custom;
        camera.fieldOfView = 30f;
        Assert.True(camera.hasCustomProjection);
        Assert.Equal(custom, camera.projectionMatrix);
        scene.Frame();
        Assert.Equal(custom, scene.Backend.Commands.Single(c => c.kind == DrawCommandKind.Camera).camera.projection);

        camera.ResetProjection();
        Assert.False(camera.hasCustomProjection);
        // The field of view set to 30 while the custom matrix was in force was kept, and shows
        // only now.
        Assert.NotEqual(computed, camera.projectionMatrix);
        camera.fieldOfView = 60f;
        Assert.Equal(computed, camera.projectionMatrix);
    }
}
