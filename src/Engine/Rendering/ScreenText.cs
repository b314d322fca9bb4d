using System.Numerics;

namespace Engine;

/// <summary>
/// A line of text on the screen at a fixed pixel offset from a screen corner, over the scene:
/// status lines, the frame rate. Drawn while enabled on an active object.
/// </summary>
public sealed class ScreenText : Behaviour, IScreenOverlay
{
    public string text = "";

    public Font? font;

    /// <summary>Line height in pixels.</summary>
    public float fontSize = 24f;

    public Color color = Color.white;

    /// <summary>The screen corner (or edge middle) the text keeps its offset from; it is also the text's own anchor.</summary>
    public TextAnchor anchor = TextAnchor.UpperLeft;

    /// <summary>Pixels from the anchor corner towards the screen's inside (x right, y down from a top corner, up from a bottom one).</summary>
    public Vector2 offset;

    [SavedField]
    private int order;

    public int overlayOrder
    {
        get => order;
        set => order = value;
    }

    public void DrawOverlay(IRenderBackend backend)
    {
        if (text.Length == 0)
        {
            return;
        }

        var drawFont = font ?? Font.Default;
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = (backend.Width * column * 0.5f) + (offset.X * (1 - column));
        var y = (backend.Height * (2 - row) * 0.5f) - (offset.Y * (1 - row));
        var size = backend.MeasureText(drawFont, text, fontSize);
        backend.DrawText(drawFont, text, TextAnchorMath.TopLeft(anchor, new Vector2(x, y), size), fontSize, color);
    }

    internal override void OnComponentEnable() => RenderPass.AddOverlay(this);

    internal override void OnComponentDisable() => RenderPass.RemoveOverlay(this);
}
