using System.Numerics;

namespace Engine;

/// <summary>
/// A glow at its object's place: a camera-facing quad <see cref="size"/> × <see cref="brightness"/>
/// wide in <see cref="color"/> (its first material, additive by default), so dimming the
/// brightness shrinks and fades it at once. Brightness 0 draws nothing.
/// </summary>
public sealed class LensFlare : Renderer
{
    private static readonly Material Fallback = new(Shader.Find(BuiltInShaders.TintedAdditive)) { name = "Default-Flare" };
    private readonly Vector3[] corners = new Vector3[4];
    private readonly Color[] colours = new Color[4];
    private Mesh? quad;

    public float brightness = 1f;

    /// <summary>World width of the quad at brightness 1.</summary>
    public float size = 1f;

    public Color color = Color.white;

    internal override void Render(IRenderBackend backend, Camera camera, List<ScreenTextDraw> texts)
    {
        if (brightness <= 0f)
        {
            return;
        }

        if (quad is null)
        {
            quad = new Mesh(name + " flare");
            quad.MarkDynamic();
            quad.SetVertices(corners);
            quad.SetUVs([new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)]);
            quad.SetColors(colours);
            quad.SetTriangles([0, 1, 2, 0, 2, 3]);
        }

        var half = size * brightness * 0.5f;
        var right = camera.transform.right * half;
        var up = camera.transform.up * half;
        var at = transform.position;
        corners[0] = at - right - up;
        corners[1] = at - right + up;
        corners[2] = at + right + up;
        corners[3] = at + right - up;
        var tint = color with { a = color.a * Math.Min(brightness, 1f) };
        colours[0] = colours[1] = colours[2] = colours[3] = tint;
        quad.SetVertices(corners);
        quad.SetColors(colours);
        var materials = materialSpan;
        backend.DrawMesh(quad, materials.Length > 0 ? materials[0] : Fallback, Matrix4x4.Identity);
    }
}
