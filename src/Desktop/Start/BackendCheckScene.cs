using System.Numerics;
using Engine;

namespace Desktop.Start;

/// <summary>
/// A test picture for the drawing backend (`--scene check`): every kind of draw at a known
/// place in known colours, so a screenshot shows whether colours, tints, texture orientation,
/// camera viewports and the left-handed world come out right. Positions are screen pixels,
/// origin bottom left, on the 1280x720 window.
/// </summary>
public static class BackendCheckScene
{
    public static readonly Rect SolidQuad = new(40, 40, 120, 120);
    public static readonly Rect TexturedQuad = new(200, 40, 240, 240);
    public static readonly Rect TintedMesh = new(480, 40, 120, 120);

    /// <summary>The 3D camera's part of the screen, as fractions; it looks along +z at a 2x2 textured square.</summary>
    public static readonly Rect CameraViewport = new(0.55f, 0.45f, 0.4f, 0.5f);

    public static readonly Color CameraBackground = new(0.6f, 0.2f, 0.6f);

    /// <summary>
    /// A second camera's part of the screen: it clears depth only and sees layer 1, where the
    /// same square is drawn with its texture offset by half, so its quadrants swap diagonally.
    /// </summary>
    public static readonly Rect OffsetViewport = new(0.55f, 0.05f, 0.4f, 0.35f);
    public const int OffsetLayer = 1;
    /// <summary>A vertical line in the first camera's view, left of the square, over its background.</summary>
    public const float LineX = -1.2f;
    public static readonly Color LineColour = new(1f, 1f, 0f);

    /// <summary>Centre of a small dynamic square, right of the textured one in the first camera's view, recoloured every frame.</summary>
    public static readonly Vector2 DynamicSquareCentre = new(1.22f, 0f);

    /// <summary>Where the screen shows the picture a third camera drew of the square into a texture.</summary>
    public static readonly Rect RenderTextureQuad = new(40, 320, 240, 240);

    public static readonly Color MeshVertexColour = new(1f, 1f, 0f);
    public static readonly Color MeshTint = new(0.5f, 0.5f, 0.5f);

    /// <summary>Bottom left red, bottom right green, top left blue, top right white (rows bottom first).</summary>
    public static Texture2D CreateQuadrantTexture()
    {
        var texture = new Texture2D(2, 2) { name = "quadrants", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        texture.ReplacePixels([
            new ByteColor(255, 0, 0, 255), new ByteColor(0, 255, 0, 255),
            new ByteColor(0, 0, 255, 255), new ByteColor(255, 255, 255, 255),
        ]);
        texture.Apply();
        return texture;
    }

    public static void Build()
    {
        var texture = CreateQuadrantTexture();

        var cameraObject = new SceneObject("Check Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 1f;
        camera.rect = CameraViewport;
        camera.backgroundColor = CameraBackground;
        cameraObject.transform.position = new Vector3(0f, 0f, -5f);
        camera.cullingMask = 1 << 0;

        var offsetCamera = new SceneObject("Offset Camera").AddComponent<Camera>();
        offsetCamera.orthographic = true;
        offsetCamera.orthographicSize = 1f;
        offsetCamera.rect = OffsetViewport;
        offsetCamera.clearFlags = CameraClearFlags.Depth;
        offsetCamera.cullingMask = 1 << OffsetLayer;
        offsetCamera.depth = 1f;
        offsetCamera.transform.position = new Vector3(0f, 0f, -5f);

        var textureCamera = new SceneObject("Texture Camera").AddComponent<Camera>();
        textureCamera.orthographic = true;
        textureCamera.orthographicSize = 1f;
        textureCamera.cullingMask = 1 << 0;
        textureCamera.targetTexture = new RenderTexture(64, 64) { name = "square picture", filterMode = FilterMode.Point };
        textureCamera.transform.position = new Vector3(0f, 0f, -5f);

        var square = new SceneObject("Textured Square");
        square.AddComponent<MeshFilter>().sharedMesh = Square(new Vector2(-1f, -1f), new Vector2(1f, 1f), Color.white);
        square.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = "Quadrants", mainTexture = texture };

        var dynamic = new SceneObject("Dynamic Square");
        var half = new Vector2(0.12f, 0.2f);
        var dynamicMesh = Square(DynamicSquareCentre - half, DynamicSquareCentre + half, Color.white);
        dynamicMesh.MarkDynamic();
        dynamic.AddComponent<MeshFilter>().sharedMesh = dynamicMesh;
        dynamic.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default) { name = "Dynamic" };
        dynamic.AddComponent<ColourFlipper>();

        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.startColor = LineColour;
        line.SetPositions([new Vector3(LineX, -0.9f, 0f), new Vector3(LineX, 0.9f, 0f)]);

        var repeating = CreateQuadrantTexture();
        repeating.wrapMode = TextureWrapMode.Repeat;
        var offsetSquare = new SceneObject("Offset Square") { layer = OffsetLayer };
        offsetSquare.AddComponent<MeshFilter>().sharedMesh = square.GetComponent<MeshFilter>()!.sharedMesh;
        offsetSquare.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Default)
        {
            name = "Offset Quadrants",
            mainTexture = repeating,
            mainTextureOffset = new Vector2(0.5f, 0.5f),
        };

        var overlay = new SceneObject("Check Overlay").AddComponent<BackendCheckOverlay>();
        overlay.texture = texture;
        overlay.picture = textureCamera.targetTexture;
        overlay.mesh = Square(TintedMesh.position, TintedMesh.position + TintedMesh.size, MeshVertexColour);
        overlay.material = new Material(Shader.Default) { name = "Tint", color = MeshTint };
    }

    /// <summary>A square in the z = 0 plane with texture coordinates 0..1 from its min to its max corner.</summary>
    internal static Mesh Square(Vector2 min, Vector2 max, Color colour)
    {
        var mesh = new Mesh("square")
        {
            vertices = [new Vector3(min.X, min.Y, 0f), new Vector3(min.X, max.Y, 0f), new Vector3(max.X, max.Y, 0f), new Vector3(max.X, min.Y, 0f)],
            uv = [new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)],
            colors = [colour, colour, colour, colour],
        };
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }
}
