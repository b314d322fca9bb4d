/*
 * Checks that rendering components keep their settings when built from scene data and when cloned,
 * and that assets follow engine object lifetime. The tests share one fixture per instance: a scene
 * is loaded or built through it, a frame is run where draw output matters, and the results are
 * read from the components or the recorded draw commands. The clone test also separates what a
 * copy shares with its source from what it must own.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>Rendering components come out of scene data and clones with their settings.</summary>
[Collection(SharedStateCollection.Name)]
public sealed class RenderingComponentDataTests : IDisposable
{
    private readonly SceneFixture scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void SceneDataSetsCameraAndTextSettings()
    {
        SceneManager.LoadScene(SceneData.Parse("""
            { "name": "Data", "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "fields": {
                    "fieldOfView": 40, "orthographic": true, "orthographicSize": 3, "cullingMask": 5,
                    "backgroundColor": [0.1, 0.2, 0.3, 1], "rect": { "x": 0, "y": 0, "width": 0.5, "height": 1 },
                    "clearFlags": "Depth" } } ] },
                { "name": "Label", "components": [ { "type": "ScreenText", "fields": {
                    "text": "准备", "anchor": "LowerRight", "fontSize": 18, "offset": [4, 6], "overlayOrder": 2 } } ] }
            ] }
            """));
        scene.Frame();

        var camera = Camera.main;
        Assert.NotNull(camera);
        Assert.Equal((40f, true, 3f, 5, CameraClearFlags.Depth), (camera.fieldOfView, camera.orthographic, camera.orthographicSize, camera.cullingMask, camera.clearFlags));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), camera.backgroundColor);
        // The data gives the rect as fractions of the 800x600 backend: 0.5 x 800 = 400 wide and 1
        // x 600 = 600 high.
        Assert.Equal(new Rect(0, 0, 400, 600), camera.pixelRect);
        var text = Assert.Single(scene.Backend.Commands, c => c.kind == DrawCommandKind.Text);
        Assert.Equal(("准备", 18f), (text.text, text.size));
    }

    [Fact]
    public void ClonesKeepTheirSettingsAndInstanceTheirOwnMaterials()
    {
        var shared = new Material(Shader.Default) { name = "stone" };
        var original = scene.AddMesh("rock", Vector3.Zero, layer: 3, material: shared);
        original.sortingOrder = 7;
        var line = original.sceneObject.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One]);
        line.startColor = Color.red;
        var camera = original.sceneObject.AddComponent<Camera>();
        camera.fieldOfView = 33f;
        // The render target is compared by reference below, so the clone has to point at this same
        // texture and not at a new one.
        camera.targetTexture = new RenderTexture(8, 8);

        var copy = Object.Clone(original.sceneObject);
        var copyRenderer = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(SceneFixture.Triangle, copy.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(shared, copyRenderer.sharedMaterial);
        Assert.Equal(7, copyRenderer.sortingOrder);
        Assert.Equal((33f, camera.targetTexture), (copy.GetComponent<Camera>()!.fieldOfView, copy.GetComponent<Camera>()!.targetTexture));
        var copyLine = copy.GetComponent<LineRenderer>()!;
        Assert.Equal((2, Vector3.One, Color.red), (copyLine.positionCount, copyLine.GetPosition(1), copyLine.startColor));

        // Editing the clone's second point must leave the source line at (1, 1, 1), which holds
        // only if the two renderers do not share a point buffer.
        copyLine.SetPosition(1, Vector3.UnitX);
        // Reading material, unlike sharedMaterial, gives the copy its own instance, so blue lands
        // there while the stone asset stays white and the source still refers to it.
        copyRenderer.material!.color = Color.blue;
        Assert.Equal(Vector3.One, line.GetPosition(1));
        Assert.Equal(Color.white, original.sharedMaterial!.color);
        Assert.Same(shared, original.sharedMaterial);
    }

    [Fact]
    public void AssetsAreEngineObjectsThatDestroyMarksGone()
    {
        var material = new Material(Shader.Default);
        var mesh = new Mesh();
        // The engine object converts to bool: true while it is alive, false once destroyed, even
        // though the C# reference is still not null.
        Assert.True(material);
        Object.DestroyAtOnce(material);
        Object.DestroyAtOnce(mesh);
        Assert.False(material);
        Assert.False(mesh);
    }
}
