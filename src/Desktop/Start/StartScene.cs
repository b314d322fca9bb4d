using System.Numerics;
using Engine;

namespace Desktop.Start;

/// <summary>
/// What the window shows until the game's own start-up takes over: a camera over a chequered
/// ground plane with a turning cube, the frame rate in the top left corner and a status line.
/// </summary>
public static class StartScene
{
    public static readonly Color SkyColor = new(0.36f, 0.55f, 0.78f);
    public static readonly Color GroundLight = new(0.42f, 0.62f, 0.33f);
    public static readonly Color GroundDark = new(0.30f, 0.49f, 0.24f);

    /// <summary>Where the frame-rate line sits: pixels from the top left corner, and its height.</summary>
    public static readonly Vector2 FrameRateOffset = new(16f, 16f);
    public const float FrameRateSize = 32f;

    public const string StatusText = "Ostrel host · 正在启动";

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = SkyColor;
        camera.farClipPlane = 500f;
        cameraObject.transform.position = new Vector3(0f, 6f, -14f);
        cameraObject.transform.LookAt(new Vector3(0f, 1f, 0f));

        var light = new SceneObject("Directional Light").AddComponent<Light>();
        light.transform.rotation = Rotation.Euler(50f, -30f, 0f);

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().sharedMesh = StartMeshes.Chequerboard(40f, 20, GroundLight, GroundDark);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = "Ground" };

        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshFilter>().sharedMesh = StartMeshes.ColouredCube(2f);
        cube.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = "Cube" };
        cube.transform.position = new Vector3(0f, 1.5f, 0f);
        cube.AddComponent<Spinner>();

        var overlay = new SceneObject("Overlay");
        var frameRate = overlay.AddComponent<ScreenText>();
        frameRate.offset = FrameRateOffset;
        frameRate.fontSize = FrameRateSize;
        overlay.AddComponent<FrameRateCounter>();

        var status = new SceneObject("Status").AddComponent<ScreenText>();
        status.anchor = TextAnchor.LowerLeft;
        status.offset = new Vector2(16f, 16f);
        status.fontSize = 28f;
        status.text = StatusText;
    }
}
