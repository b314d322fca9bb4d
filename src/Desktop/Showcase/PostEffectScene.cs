using System.Numerics;
using Engine;

namespace Desktop.Showcase;

/// <summary>
/// Image effects (`--scene posteffects`): the same small bright squares and soft shapes seen by
/// two cameras side by side, each in its half of the window; the left one blooms, the right one
/// does not.
/// </summary>
public static class PostEffectScene
{
    public static readonly Rect BloomViewport = new(0f, 0f, 0.5f, 1f);
    public static readonly Rect PlainViewport = new(0.5f, 0f, 0.5f, 1f);

    /// <summary>The bright square's side in pixels; it sits at the centre of each half.</summary>
    public const int SquarePixels = 20;

    /// <summary>How strongly the blurred bright parts are added back.</summary>
    public const float Glow = 2.5f;

    public static void Build()
    {
        var bloomCamera = Camera("Bloom Camera", BloomViewport);
        bloomCamera.sceneObject.AddComponent<ShowcaseBloom>().glow = Glow;
        Camera("Plain Camera", PlainViewport);

        var half = SquarePixels / 2f / ShowcaseView.PixelsPerUnit;
        var bright = new SceneObject("Bright Square");
        bright.AddComponent<MeshFilter>().sharedMesh = Start.BackendCheckScene.Square(new Vector2(-half), new Vector2(half), Color.white);
        bright.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(BuiltInShaders.UnlitTexture)) { name = "Bright" };

        var dots = new SceneObject("Lights");
        dots.transform.position = new Vector3(0f, -1.6f, 0f);
        var lights = dots.AddComponent<ParticleEmitter>();
        var lightMaterial = ShowcaseView.Additive("Lights", new Color(0.5f, 0.4f, 0.25f, 0.5f), ParticleScene.SoftDot());
        lights.sharedMaterial = lightMaterial;
        lights.randomSeed = 3;
        lights.startSpeed = 0.6f;
        lights.spreadAngle = 60f;
        lights.startSize = 0.35f;
        lights.startLifetime = 3f;
        lights.emissionRate = 12f;
        lights.Emit(12);

        var dim = new SceneObject("Dim Bar");
        dim.AddComponent<MeshFilter>().sharedMesh = Start.BackendCheckScene.Square(new Vector2(-2f, 1.2f), new Vector2(2f, 1.5f), Color.white);
        dim.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(BuiltInShaders.UnlitTexture)) { name = "Dim", color = new Color(0.35f, 0.35f, 0.4f) };
    }

    private static Camera Camera(string name, Rect viewport)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = ShowcaseView.Height / 2f / ShowcaseView.PixelsPerUnit;
        camera.backgroundColor = Color.black;
        camera.rect = viewport;
        camera.transform.position = new Vector3(0f, 0f, -10f);
        return camera;
    }
}
