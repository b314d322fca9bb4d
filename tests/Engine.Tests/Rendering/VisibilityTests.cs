/*
 * Checks that a renderer's visibility is the combined result of all cameras and that listeners
 * hear only the changes. One renderer is moved, masked and disabled between frames, and a watcher
 * records each call in order. Visibility is settled while a frame runs, so each change needs a
 * Frame call before it can be observed.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class VisibilityTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    private sealed class Watcher : IVisibilityListener
    {
        public List<string> Heard { get; } = [];

        public void BecameVisible(Renderer renderer) => Heard.Add("visible " + renderer.name);

        public void BecameInvisible(Renderer renderer) => Heard.Add("invisible " + renderer.name);
    }

    [Fact]
    public void ListenersHearWhenARendererEntersAndLeavesEveryCamerasView()
    {
        var camera = scene.AddCamera("camera", new Vector3(0, 0, -10));
        var renderer = scene.AddMesh("thing", Vector3.Zero);
        var watcher = new Watcher();
        renderer.AddVisibilityListener(watcher);

        scene.Frame();
        Assert.True(renderer.isVisible);
        Assert.Single(scene.Meshes);

        // Behind the camera: out of view, and not drawn.
        renderer.transform.position = new Vector3(0, 0, -30);
        scene.Frame();
        Assert.False(renderer.isVisible);
        Assert.Empty(scene.Meshes);

        // A second camera looking back sees it again.
        var back = scene.AddCamera("back", new Vector3(0, 0, -40));
        scene.Frame();
        Assert.True(renderer.isVisible);
        // Switching this camera off goes unheard, because the renderer moves back in front of the
        // first one before the next frame and so never stops being visible.
        back.enabled = false;

        // A culling mask without its layer hides it as well as leaving the view does.
        renderer.transform.position = Vector3.Zero;
        scene.Frame();
        // The renderer is on layer 0, while this mask holds only layer 5.
        camera.cullingMask = 1 << 5;
        scene.Frame();
        camera.cullingMask = -1;
        scene.Frame();
        renderer.enabled = false;
        scene.Frame();

        // Seven frames give six entries: the frame after the move back to the origin changes
        // nothing and adds none.
        Assert.Equal(["visible thing", "invisible thing", "visible thing", "invisible thing", "visible thing", "invisible thing"], watcher.Heard);
    }
}
