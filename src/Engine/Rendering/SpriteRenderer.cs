using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Draws a sprite as a textured quad in its object's plane (x right, y up, facing -z): the
/// sprite's pixel rectangle at its pixels per unit, placed by its pivot, tinted by
/// <see cref="color"/> and by its material's colour. Sprites draw in the blended queue by
/// default, so they sort far to near. The quad is rebuilt only when the sprite or colour
/// changes, so a steady frame allocates nothing.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly Material DefaultMaterial = new(Shader.Default) { name = "Sprites-Default", renderQueue = 3000 };
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];

    [SavedField]
    private Sprite? m_Sprite;

    private readonly Vector3[] corners = new Vector3[4];
    private readonly Vector2[] cornerUvs = new Vector2[4];
    private readonly Color[] cornerColors = new Color[4];
    private Mesh? quad;
    private Sprite? quadSprite;
    private Color quadColor;
    private Vector2 quadSize;
    private Vector2 drawnSize;
    private bool sized;
    private Material? drawMaterial;
    private Material? drawSource;

    public SpriteRenderer() => sharedMaterial = DefaultMaterial;

    public Sprite? sprite
    {
        get => m_Sprite;
        set => m_Sprite = value;
    }

    public Color color = Color.white;

    /// <summary>
    /// The drawn size in world units: the sprite's own (its pixels at its pixels per unit) until
    /// set, then the set size, the sprite stretched to it about its pivot.
    /// </summary>
    public Vector2 size
    {
        get => sized || m_Sprite is null ? drawnSize : m_Sprite.rect.size / m_Sprite.pixelsPerUnit;
        set
        {
            drawnSize = value;
            sized = true;
        }
    }

    /// <summary>The quad as drawn (object space), or none before the first draw of a sprite.</summary>
    internal Mesh? quadMesh => quad;

    internal override void Render(IRenderBackend backend, Camera camera, List<ScreenTextDraw> texts)
    {
        if (m_Sprite is null)
        {
            return;
        }

        if (quad is null || !ReferenceEquals(quadSprite, m_Sprite) || quadColor != color || quadSize != size)
        {
            BuildQuad(m_Sprite);
        }

        backend.DrawMesh(quad!, MaterialFor(m_Sprite), transform.localToWorldMatrix);
    }

    private void BuildQuad(Sprite s)
    {
        var drawn = size;
        var min = -s.pivot * drawn;
        var max = min + drawn;
        corners[0] = new Vector3(min.X, min.Y, 0f);
        corners[1] = new Vector3(min.X, max.Y, 0f);
        corners[2] = new Vector3(max.X, max.Y, 0f);
        corners[3] = new Vector3(max.X, min.Y, 0f);
        var (uvMin, uvMax) = s.uv;
        cornerUvs[0] = uvMin;
        cornerUvs[1] = new Vector2(uvMin.X, uvMax.Y);
        cornerUvs[2] = uvMax;
        cornerUvs[3] = new Vector2(uvMax.X, uvMin.Y);
        Array.Fill(cornerColors, color);

        quad ??= new Mesh("Sprite");
        quad.SetVertices(corners);
        quad.SetUVs(cornerUvs);
        quad.SetColors(cornerColors);
        quad.SetTriangles(QuadTriangles);
        quadSprite = s;
        quadColor = color;
        quadSize = drawn;
    }

    /// <summary>
    /// The renderer's own copy of its material, drawing with the sprite's texture: the shared
    /// material is left as it is, and its shader, colour and queue are taken every frame.
    /// </summary>
    private Material MaterialFor(Sprite s)
    {
        var source = sharedMaterial ?? DefaultMaterial;
        if (drawMaterial is null || !ReferenceEquals(drawSource, source))
        {
            drawMaterial = new Material(source);
            drawSource = source;
        }

        drawMaterial.shader = source.shader;
        drawMaterial.color = source.color;
        drawMaterial.renderQueue = source.renderQueue;
        drawMaterial.mainTexture = s.texture;
        return drawMaterial;
    }
}
