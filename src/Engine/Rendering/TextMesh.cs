using System.Numerics;

namespace Engine;

/// <summary>
/// Text placed in the world (names over heads, damage numbers): drawn facing the screen at its
/// object's position, its line <see cref="characterSize"/> world units high, so it shrinks with
/// distance. It is drawn over the 3D scene of its camera.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text = "";

    public Font? font;

    /// <summary>Height of one line in world units.</summary>
    public float characterSize = 1f;

    public TextAnchor anchor = TextAnchor.MiddleCenter;

    public Color color = Color.white;

    internal override void Render(IRenderBackend backend, Camera camera, List<ScreenTextDraw> texts)
    {
        if (text.Length == 0)
        {
            return;
        }

        var t = transform;
        var position = t.position;
        var screen = camera.WorldToScreenPoint(position);
        if (screen.Z <= camera.nearClipPlane || screen.Z >= camera.farClipPlane)
        {
            return;
        }

        var top = camera.WorldToScreenPoint(position + (camera.transform.up * characterSize * t.lossyScale.Y));
        var pixels = Vector2.Distance(new Vector2(screen.X, screen.Y), new Vector2(top.X, top.Y));
        if (pixels < 1f)
        {
            return;
        }

        var drawFont = font ?? Font.Default;
        var size = backend.MeasureText(drawFont, text, pixels);
        var topLeft = TextAnchorMath.TopLeft(anchor, new Vector2(screen.X, screen.Y), size);
        texts.Add(new ScreenTextDraw(drawFont, text, topLeft, pixels, color));
    }
}
