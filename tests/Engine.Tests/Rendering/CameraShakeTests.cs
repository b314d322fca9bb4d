using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class CameraShakeTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose()
    {
        Time.timeScale = 1f;
        scene.Dispose();
    }

    /// <summary>Frames of 1/60 s: two swings of 0.5 (x 0.5 after the first) lasting 0.1 s each, then back to rest.</summary>
    [Fact]
    public void Swings_go_side_to_side_smaller_each_time_and_end_at_rest_on_top_of_where_the_game_put_the_camera()
    {
        var camera = scene.AddCamera("main", Vector3.Zero);
        var shake = camera.sceneObject.AddComponent<CameraShake>();
        scene.Frame();

        CameraShake.ShakeEvery(ShakeTarget.LocalPosition, 2, new Vector3(1, 0, 2), 0.5f, 10f, 0.5f, gameTime: true);
        var offsets = new List<float>();
        for (var frame = 1; frame <= 24; frame++)
        {
            // The game's own follow puts the camera at its place every frame; the shake rides on it.
            camera.transform.localPosition = new Vector3(frame, 5, 0);
            scene.Frame();
            offsets.Add(camera.transform.localPosition.X - frame);
            Assert.Equal(2f * offsets[^1], camera.transform.localPosition.Z, 4);
        }

        // Peaks: +0.5 at 0.1 s (frame 6), -0.25 at 0.2 s (frame 12), rest from 0.3 s (frame 18) on.
        Assert.Equal(0.5f, offsets[5], 3);
        Assert.Equal(-0.25f, offsets[11], 3);
        Assert.Equal(0.125f, offsets[8], 3);
        Assert.All(offsets[18..], o => Assert.Equal(0f, o, 4));
        Assert.False(shake.isShaking);
        Assert.Equal(new Vector3(24, 5, 0), camera.transform.localPosition);
    }

    [Fact]
    public void A_view_shake_moves_the_picture_not_the_transform_and_game_time_shakes_wait_out_a_pause()
    {
        var camera = scene.AddCamera("main", new Vector3(0, 0, -10));
        camera.sceneObject.AddComponent<CameraShake>();
        var point = new Vector3(0, 0, 0);
        var before = camera.WorldToScreenPoint(point);

        Time.timeScale = 0f;
        CameraShake.ShakeEvery(ShakeTarget.View, 1, Vector3.UnitX, 1f, 5f, 0f, gameTime: true);
        scene.Frame();
        scene.Frame();
        Assert.Equal(Vector3.Zero, camera.viewShift);

        CameraShake.ShakeEvery(ShakeTarget.View, 1, Vector3.UnitX, 1f, 5f, 0f, gameTime: false);
        scene.Frame();
        Assert.True(camera.viewShift.X > 0f);
        Assert.Equal(new Vector3(0, 0, -10), camera.transform.position);
        // The camera looks as from further right, so the point shows further left.
        Assert.True(camera.WorldToScreenPoint(point).X < before.X);
    }
}
