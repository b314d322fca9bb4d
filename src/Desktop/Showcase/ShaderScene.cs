/*
 * Lays out one sample of each blend mode and built-in shader, in two rows at fixed window
 * rectangles. Build makes a material for each sample and hands it to ShowcaseView.Quad, or to Disc
 * for the rim glow, which needs normals that vary; BuildImages adds a canvas with the two UI
 * images. The public rectangles and colours are what the drawing reads, so changing one changes
 * the picture. The scrolling, rim and water samples share one quadrant texture.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Desktop.Start;

namespace Desktop.Showcase;

/// <summary>
/// The blend modes and built-in shaders (`--scene shaders`): over a mid-grey backdrop an additive
/// tinted quad, a multiplying quad, an opaque quad whose colour has a low alpha and an alpha
/// blended one; above them a UI image in the grey-out state beside the same image in colour,
/// and the scrolling, rim glow and water shaders on the quadrant texture. Rectangles are window
/// pixels, origin bottom left.
/// </summary>
public static class ShaderScene
{
    public static readonly Color Backdrop = new(0.5f, 0.5f, 0.5f);
    /// <summary>
    /// Spans x 40 to 1240 and y 60 to 340, so it lies behind the whole lower row, whose results
    /// depend on its colour; the upper row, from y 420, stands on the camera's background.
    /// </summary>
    public static readonly Rect BackdropRect = new(40, 60, 1200, 280);

    public static readonly Rect AdditiveRect = new(100, 100, 200, 200);
    /// <summary>Shown at twice its colour (the shader's doubling), alpha 2 x 0.5 = 1.</summary>
    public static readonly Color AdditiveTint = new(0.2f, 0.1f, 0.05f, 0.5f);

    public static readonly Rect MultiplyRect = new(380, 100, 200, 200);
    /// <summary>
    /// Multiplied into the 0.5 grey backdrop this gives (0.25, 0.5, 0.125).
    /// </summary>
    public static readonly Color MultiplyColour = new(0.5f, 1f, 0.25f);

    public static readonly Rect OpaqueRect = new(660, 100, 200, 200);
    /// <summary>
    /// An opaque draw must ignore the 0.1 alpha and show (0, 0.8, 0.8); if it were blended by
    /// mistake, the quad would be a near grey (0.45, 0.53, 0.53).
    /// </summary>
    public static readonly Color OpaqueColour = new(0f, 0.8f, 0.8f, 0.1f);

    public static readonly Rect AlphaRect = new(940, 100, 200, 200);
    /// <summary>
    /// Half red over half of the 0.5 grey gives (0.75, 0.25, 0.25).
    /// </summary>
    public static readonly Color AlphaColour = new(1f, 0f, 0f, 0.5f);

    public static readonly Rect GreyImageRect = new(100, 420, 200, 200);
    public static readonly Rect ColourImageRect = new(380, 420, 200, 200);
    public static readonly ByteColor SpriteColour = new(255, 0, 0, 255);

    public static readonly Rect ScrollRect = new(660, 420, 160, 160);
    public static readonly Rect RimRect = new(860, 420, 160, 160);
    public static readonly Rect WaterRect = new(1060, 420, 160, 160);

    public static void Build()
    {
        ShowcaseView.CreateCamera(new Color(0.1f, 0.1f, 0.12f));
        ShowcaseView.Quad("Backdrop", BackdropRect, new Material(Shader.Find(BuiltInShaders.UnlitTexture)) { color = Backdrop }, z: 1f);

        // Doubled, the tint adds (0.4, 0.2, 0.1) to the backdrop, giving (0.9, 0.7, 0.6), still
        // below the clipping point.
        var additive = ShowcaseView.Additive("Additive", AdditiveTint);
        ShowcaseView.Quad("Additive", AdditiveRect, additive);
        ShowcaseView.Quad("Multiply", MultiplyRect, new Material(Shader.Find(BuiltInShaders.Multiply)) { color = MultiplyColour });
        ShowcaseView.Quad("Opaque", OpaqueRect, new Material(Shader.Find(BuiltInShaders.UnlitTexture)) { color = OpaqueColour });
        // The transparent queue draws after the opaque one, so the backdrop is already there to
        // blend with.
        ShowcaseView.Quad("Alpha", AlphaRect, new Material(Shader.Default) { color = AlphaColour, renderQueue = RenderPass.TransparentQueue });

        var quadrants = BackendCheckScene.CreateQuadrantTexture();
        // Scrolling carries the coordinates outside 0 to 1, where clamping would smear the edge
        // pixels. The setting belongs to the texture, so the rim and water materials get it too.
        quadrants.wrapMode = TextureWrapMode.Repeat;
        var scrolling = new Material(Shader.Find(BuiltInShaders.ScrollingTexture)) { mainTexture = quadrants };
        scrolling.SetVector("_ScrollSpeed", new Vector4(0.25f, 0.1f, 0f, 0f));
        ShowcaseView.Quad("Scrolling", ScrollRect, scrolling);
        var rim = new Material(Shader.Find(BuiltInShaders.RimGlow)) { mainTexture = quadrants, color = new Color(0.5f, 0.5f, 0.5f) };
        rim.SetColor("_RimColor", new Color(1f, 0.8f, 0.2f));
        rim.SetFloat("_RimGloss", 1.5f);
        Disc("Rim Glow", RimRect, rim);
        var water = new Material(Shader.Find(BuiltInShaders.Water)) { mainTexture = quadrants };
        water.SetTexture("_NormalTex", Ripples());
        water.SetVector("_NOR_ST", new Vector4(2f, 2f, 0f, 0f));
        water.SetFloat("_intensity", 1f);
        ShowcaseView.Quad("Water", WaterRect, water);

        BuildImages();
    }

    private static void BuildImages()
    {
        var canvasObject = new SceneObject("Showcase Canvas");
        canvasObject.AddComponent<RectangleTransform>();
        canvasObject.AddComponent<Canvas>();
        var spriteTexture = new Texture2D(4, 4) { name = "red sprite" };
        // One entry for each pixel of the 4 x 4 texture; the count must follow its size.
        spriteTexture.ReplacePixels(Enumerable.Repeat(SpriteColour, 16).ToArray());
        spriteTexture.Apply();
        var sprite = Sprite.Create(spriteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));

        // The asset manager's grey-out: a material made from the bare grey shader, no texture of its own.
        var grey = Image("Grey Image", canvasObject, GreyImageRect, sprite);
        // Both images use the same sprite and size, so this material is the only thing that can
        // make them look different.
        grey.material = new Material(Shader.Find(BuiltInShaders.UiGrey));
        Image("Colour Image", canvasObject, ColourImageRect, sprite);
    }

    private static Image Image(string name, SceneObject canvas, Rect pixels, Sprite sprite)
    {
        var go = ShowcaseView.UiObject(canvas, name, pixels);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        return image;
    }

    /// <summary>A disc facing the camera whose normals lean outwards towards its rim, as a sphere's outline does.</summary>
    private static void Disc(string name, Rect pixels, Material material)
    {
        // At a radius of 80 pixels, 32 straight edges stray less than half a pixel from a true
        // circle.
        const int Segments = 32;
        var centre = ShowcaseView.ToWorld(pixels.center);
        // Only the width counts, so a rectangle that is not square still gives a round disc.
        var radius = pixels.width / 2f / ShowcaseView.PixelsPerUnit;
        var vertices = new Vector3[Segments + 1];
        var normals = new Vector3[Segments + 1];
        var uvs = new Vector2[Segments + 1];
        // A fan: each segment is one triangle from the centre, vertex 0, to two neighbouring rim
        // vertices, 1 to 32.
        var triangles = new int[Segments * 3];
        vertices[0] = new Vector3(centre, 0f);
        // The centre normal points back at the camera and the rim normals lie flat in the disc's
        // plane. Interpolation tilts the normals between them, which gives a rim shader its
        // gradient on a flat mesh.
        normals[0] = new Vector3(0f, 0f, -1f);
        uvs[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < Segments; i++)
        {
            var angle = i * MathF.Tau / Segments;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            vertices[i + 1] = new Vector3(centre + (direction * radius), 0f);
            normals[i + 1] = new Vector3(direction, 0f);
            // Maps the disc to the circle inscribed in the texture: segment 8 points straight up
            // and gets (0.5, 1).
            uvs[i + 1] = new Vector2(0.5f, 0.5f) + (direction * 0.5f);
            triangles[(i * 3) + 0] = 0;
            triangles[(i * 3) + 1] = i + 1;
            // The remainder closes the fan: the last segment, 31, joins vertex 32 back to vertex 1
            // instead of a missing vertex 33.
            triangles[(i * 3) + 2] = ((i + 1) % Segments) + 1;
        }

        var mesh = new Mesh(name) { vertices = vertices, normals = normals, uv = uvs, colors = Enumerable.Repeat(Color.white, Segments + 1).ToArray() };
        mesh.triangles = triangles;
        var disc = new SceneObject(name);
        disc.AddComponent<MeshFilter>().sharedMesh = mesh;
        disc.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>A small normal map of diagonal ripples.</summary>
    private static Texture2D Ripples()
    {
        const int Size = 16;
        var pixels = new ByteColor[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // The wave is constant along each diagonal where x + y is equal. One full period
                // fits the texture's size, so opposite edges meet without a seam when it tiles.
                var wave = MathF.Sin((x + y) * MathF.Tau / Size);
                // 128 stands for no tilt, and the swing of 120 keeps both channels within 8 to
                // 248, clear of byte overflow. At x + y = 4 the wave is 1 and the pixel is (248,
                // 8, 255); at 12 it is (8, 248, 255).
                pixels[(y * Size) + x] = new ByteColor((byte)(128 + (wave * 120)), (byte)(128 - (wave * 120)), 255, 255);
            }
        }

        var texture = new Texture2D(Size, Size) { name = "ripples" };
        texture.ReplacePixels(pixels);
        texture.Apply();
        return texture;
    }
}
