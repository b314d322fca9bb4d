using System.Numerics;
using Engine;
using Engine.UI;
using Desktop.Start;

namespace Desktop.Showcase;

/// <summary>
/// The common frame of the showcase scenes: one orthographic camera over the whole 1280x720
/// window, 100 pixels a world unit, with world (0, 0) at the window's centre, so that a test can
/// name a pixel by a world point and back.
/// </summary>
internal static class ShowcaseView
{
    public const float PixelsPerUnit = 100f;
    public const int Width = 1280;
    public const int Height = 720;

    public static Camera CreateCamera(Color background)
    {
        var camera = new SceneObject("Showcase Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = Height / 2f / PixelsPerUnit;
        camera.backgroundColor = background;
        camera.transform.position = new Vector3(0f, 0f, -10f);
        return camera;
    }

    /// <summary>The world point (z = 0) drawn at this window pixel (origin bottom left).</summary>
    public static Vector2 ToWorld(Vector2 pixel) => (pixel - new Vector2(Width / 2f, Height / 2f)) / PixelsPerUnit;

    /// <summary>A quad object covering this pixel rectangle at depth <paramref name="z"/> (nearer the camera when lower).</summary>
    public static SceneObject Quad(string name, Rect pixels, Material material, float z = 0f)
    {
        var quad = new SceneObject(name);
        quad.transform.position = new Vector3(0f, 0f, z);
        quad.AddComponent<MeshFilter>().sharedMesh = BackendCheckScene.Square(ToWorld(pixels.position), ToWorld(pixels.position + pixels.size), Color.white);
        quad.AddComponent<MeshRenderer>().sharedMaterial = material;
        return quad;
    }

    /// <summary>A material of the tinted additive shader: twice <paramref name="tint"/> x the texture, added to what is behind.</summary>
    public static Material Additive(string name, Color tint, Texture? texture = null)
    {
        var material = new Material(Shader.Find(BuiltInShaders.TintedAdditive)) { name = name, mainTexture = texture };
        material.SetColor("_TintColor", tint);
        return material;
    }

    /// <summary>A UI object on <paramref name="canvas"/> covering this pixel rectangle (origin bottom left).</summary>
    public static SceneObject UiObject(SceneObject canvas, string name, Rect pixels)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(canvas.transform, false);
        var rect = go.AddComponent<RectangleTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.Zero;
        rect.pivot = Vector2.Zero;
        rect.sizeDelta = pixels.size;
        rect.anchoredPosition = pixels.position;
        return go;
    }

    /// <summary>A 1x1 texture of one colour.</summary>
    public static Texture2D Solid(string name, ByteColor colour)
    {
        var texture = new Texture2D(1, 1) { name = name };
        texture.ReplacePixels([colour]);
        texture.Apply();
        return texture;
    }
}
