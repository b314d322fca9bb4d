/*
 * Renders small scenes through the fixture and reads the recorded commands to pin what is drawn
 * and in which order: cameras, meshes, lines and text. Most tests add cameras and renderers, run a
 * frame, compare the commands, then change something and run another. Names given to materials and
 * texts identify the draws. Cameras, input and screen size are reached through static members, so
 * the class shares a collection with other such tests to keep them from running in parallel.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection(SharedStateCollection.Name)]
public sealed class RenderPassTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void CamerasDrawInDepthOrderEachTheLayersOfItsMask()
    {
        // This camera is added first but has the higher depth, so it must draw second.
        scene.AddCamera("ui", new Vector3(0, 0, -10), depth: 5, mask: 1 << 5);
        scene.AddCamera("world", new Vector3(0, 0, -10), depth: -1, mask: 1 << 0);
        scene.AddMesh("ground", Vector3.Zero, layer: 0);
        scene.AddMesh("button", Vector3.Zero, layer: 5);
        scene.AddMesh("hidden", Vector3.Zero, layer: 9);

        scene.Frame();

        var drawn = scene.Backend.Commands
            .Select(c => c.kind == DrawCommandKind.Camera ? "camera" : c.material!.name)
            .ToArray();
        // Layer 9 is in neither mask, so the third mesh is missing.
        Assert.Equal(["camera", "ground", "camera", "button"], drawn);
        Assert.Equal(1, scene.Backend.FramesRendered);
    }

    [Fact]
    public void CamerasDrawingIntoTexturesGoFirstAtTheTexturesSizeWithoutScreenText()
    {
        var minimap = new RenderTexture(128, 64);
        // Its depth is the lower one, so by depth alone it would go first; the other camera's
        // texture target outweighs that.
        scene.AddCamera("screen", new Vector3(0, 0, -10), depth: -5);
        var mapCamera = scene.AddCamera("map", new Vector3(0, 50, 0), depth: 3);
        mapCamera.targetTexture = minimap;
        mapCamera.transform.LookAt(Vector3.Zero);
        mapCamera.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var label = new SceneObject("label").AddComponent<TextMesh>();
        label.text = "name";

        scene.Frame();

        var cameras = scene.Backend.Commands.Where(c => c.kind == DrawCommandKind.Camera).Select(c => c.camera).ToArray();
        Assert.Same(minimap, cameras[0].target);
        // The rect is scaled by the texture, not the screen: half of 128 gives x = 64 and width
        // 64, at the full height of 64.
        Assert.Equal(new Rect(64, 0, 64, 64), cameras[0].pixelRect);
        Assert.Null(cameras[1].target);
        // The label stands where the map camera looks, yet it is drawn once, after the screen
        // camera.
        Assert.Single(scene.Backend.Commands, c => c.kind == DrawCommandKind.Text);
        Assert.Equal(DrawCommandKind.Text, scene.Backend.Commands[^1].kind);
    }

    [Fact]
    public void OnlyEnabledRenderersOnActiveObjectsDrawAndDestroyedOnesStop()
    {
        scene.AddCamera("camera", new Vector3(0, 0, -10));
        var a = scene.AddMesh("a", Vector3.Zero);
        var b = scene.AddMesh("b", Vector3.Zero);
        var c = scene.AddMesh("c", Vector3.Zero);
        b.enabled = false;
        c.sceneObject.SetActive(false);
        scene.Frame();
        Assert.Equal(["a"], scene.Meshes.Select(m => m.material!.name));

        b.enabled = true;
        c.sceneObject.SetActive(true);
        Object.Destroy(a.sceneObject);
        scene.Frame();
        // Re-enabled renderers come back on the next frame, and the destroyed object is gone from
        // it.
        Assert.Equal(["b", "c"], scene.Meshes.Select(m => m.material!.name));
    }

    [Fact]
    public void DrawOrderIsByMaterialQueueThenSortingOrderThenFarToNearForBlendedOnes()
    {
        scene.AddCamera("camera", new Vector3(0, 0, -10));
        var glass = scene.AddMesh("glass", Vector3.Zero, material: new Material(Shader.Default) { name = "glass", renderQueue = 3000 });
        var late = scene.AddMesh("late", Vector3.Zero);
        // Added before the two plain meshes, so only its sorting order can place it after them.
        late.sortingOrder = 1;
        scene.AddMesh("first", Vector3.Zero);
        scene.AddMesh("second", Vector3.Zero);
        scene.AddMesh("near smoke", new Vector3(0, 0, -5), material: new Material(Shader.Default) { name = "near smoke", renderQueue = 3000 });
        scene.AddMesh("far smoke", new Vector3(0, 0, 20), material: new Material(Shader.Default) { name = "far smoke", renderQueue = 3000 });
        scene.Frame();
        // Equal queue and sorting order keep the order of adding. In queue 3000 the depths from
        // the camera at z = -10 are 30, 10 and 5, drawn farthest first.
        Assert.Equal(["first", "second", "late", "far smoke", "glass", "near smoke"], scene.Meshes.Select(m => m.material!.name));
        Assert.Equal(glass.transform.localToWorldMatrix, scene.Meshes.ElementAt(4).matrix);
    }

    [Fact]
    public void DisabledCameraDrawsNothingAndMainIsTheTaggedOne()
    {
        var other = scene.AddCamera("other", Vector3.Zero);
        var main = scene.AddCamera("main", Vector3.Zero);
        main.sceneObject.tag = Camera.MainCameraTag;
        // The tag decides, not the order of creation, as the other camera was added first.
        Assert.Same(main, Camera.main);

        main.enabled = false;
        other.enabled = false;
        scene.AddMesh("a", Vector3.Zero);
        scene.Frame();
        Assert.Empty(scene.Backend.Commands);
        // The tag alone is not enough: a disabled camera is not returned.
        Assert.Null(Camera.main);
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopySharedMaterialIsNot()
    {
        var shared = new Material(Shader.Default) { name = "shared", color = Color.white };
        var one = scene.AddMesh("one", Vector3.Zero, material: shared);
        var two = scene.AddMesh("two", Vector3.Zero, material: shared);
        // Reading this property gives the renderer its own copy, which then also replaces its
        // shared material; the other renderer keeps the common one.
        one.material!.color = Color.red;
        Assert.Equal(Color.white, two.sharedMaterial!.color);
        Assert.Equal(Color.red, one.sharedMaterial!.color);
        Assert.NotSame(shared, one.sharedMaterial);
        Assert.Same(shared, two.sharedMaterial);
    }

    [Fact]
    public void TextMeshIsDrawnAfterItsCameraSmallerWhenFartherAndNotBehind()
    {
        scene.AddCamera("camera", new Vector3(0, 0, -10));
        AddText("near", new Vector3(0, 0, 0));
        AddText("far", new Vector3(0, 0, 30));
        AddText("behind", new Vector3(0, 0, -20));
        scene.AddMesh("mesh", Vector3.Zero);
        scene.Frame();

        var kinds = scene.Backend.Commands.Select(c => c.kind).ToArray();
        Assert.Equal([DrawCommandKind.Camera, DrawCommandKind.Mesh, DrawCommandKind.Text, DrawCommandKind.Text], kinds);
        var near = scene.Backend.Commands.Single(c => c.text == "near");
        var far = scene.Backend.Commands.Single(c => c.text == "far");
        // The texts are 10 and 40 in front of the camera, so the sizes should differ about
        // fourfold; 3.5 leaves room for rounding.
        Assert.True(near.size > far.size * 3.5f, $"near {near.size} px, far {far.size} px");

        // Centred on the screen centre: the box's top left is half its measured size up and left.
        var box = scene.Backend.MeasureText(Font.Default, "near", near.size);
        // The screen is 800x600 with y pointing up, so the top edge is found by adding half the
        // height to 300.
        Assert.Equal(400f - (box.X / 2f), near.from.X, 2);
        Assert.Equal(300f + (box.Y / 2f), near.from.Y, 2);
    }

    [Fact]
    public void ScreenTextKeepsItsOffsetFromItsCornerOverEveryCamera()
    {
        scene.AddCamera("camera", new Vector3(0, 0, -10));
        var topLeft = new SceneObject("fps").AddComponent<ScreenText>();
        topLeft.text = "FPS 60";
        topLeft.offset = new Vector2(16, 16);
        topLeft.overlayOrder = 1;
        var bottomRight = new SceneObject("status").AddComponent<ScreenText>();
        bottomRight.text = "ok";
        bottomRight.fontSize = 20;
        bottomRight.anchor = TextAnchor.LowerRight;
        bottomRight.offset = new Vector2(10, 5);
        scene.Frame();

        var texts = scene.Backend.Commands.Where(c => c.kind == DrawCommandKind.Text).ToArray();
        // The lower overlay order is drawn first, although that text was added second.
        Assert.Equal(["ok", "FPS 60"], texts.Select(t => t.text));
        // The offset counts inwards from the corner: 600 - 16 = 584.
        Assert.Equal(new Vector3(16, 584, 0), texts[1].from);
        // Two characters at size 20 measure 20 by 20. The text starts at its box's top left, so
        // the width is taken off x and the height added to y.
        Assert.Equal(new Vector3(800 - 10 - 20, 5 + 20, 0), texts[0].from);
        Assert.Equal(DrawCommandKind.Camera, scene.Backend.Commands[0].kind);

        bottomRight.enabled = false;
        scene.Frame();
        Assert.Single(scene.Backend.Commands, c => c.kind == DrawCommandKind.Text);
    }

    [Fact]
    public void InputSampledAtAFrameEndIsWhatTheNextFrameSees()
    {
        var device = new ScriptedInputSource();
        Engine.Input.source = device;
        var watcher = new SceneObject("watcher").AddComponent<BackKeyWatcher>();
        scene.Frame();
        device.Hold(KeyCode.Escape);
        scene.Frame();
        // The key goes down before the second frame, but that frame's Update still sees the input
        // sampled at the end of the first.
        Assert.Equal(0, watcher.Presses);
        scene.Frame();
        scene.Frame();
        // The third frame sees the press. The fourth finds the key still held, which is not a new
        // press.
        Assert.Equal(1, watcher.Presses);
    }

    [Fact]
    public void LinesJoinTheirPointsInWorldOrObjectSpace()
    {
        scene.AddCamera("camera", new Vector3(0, 0, -10));
        var line = new SceneObject("path").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        line.loop = true;
        line.transform.position = new Vector3(0, 0, 5);
        scene.Frame();
        // The loop adds the closing segment from last point to first, and in world space the
        // object's own z of 5 is ignored.
        Assert.Equal(
            [(Vector3.Zero, Vector3.UnitX), (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.Zero)],
            scene.Backend.Commands.Where(c => c.kind == DrawCommandKind.Line).Select(c => (c.from, c.to)));

        line.useWorldSpace = false;
        line.loop = false;
        // Cutting the count drops the third point, leaving one segment, now moved by the object's
        // position.
        line.positionCount = 2;
        scene.Frame();
        Assert.Equal(
            [(new Vector3(0, 0, 5), new Vector3(1, 0, 5))],
            scene.Backend.Commands.Where(c => c.kind == DrawCommandKind.Line).Select(c => (c.from, c.to)));
    }

    [Fact]
    public void ScreenFollowsTheBackendSize()
    {
        scene.Backend.Width = 1024;
        scene.Backend.Height = 768;
        scene.Frame();
        Assert.Equal((1024, 768), (Screen.width, Screen.height));
    }

    private static void AddText(string text, Vector3 position)
    {
        var mesh = new SceneObject(text).AddComponent<TextMesh>();
        mesh.text = text;
        mesh.transform.position = position;
    }

    private sealed class BackKeyWatcher : SceneBehaviour
    {
        public int Presses { get; private set; }

        protected override void Update()
        {
            // True only in the frame where the key goes down, so holding it counts once.
            if (Engine.Input.GetKeyDown(KeyCode.Escape))
            {
                Presses++;
            }
        }
    }
}
