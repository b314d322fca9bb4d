using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Text placed in the world (names over heads, damage numbers): drawn facing the screen at its
/// object's position, its line <see cref="characterSize"/> world units high, so it shrinks with
/// distance. It is drawn over the 3D scene of its camera, texts in the renderers' drawing order
/// (queue, then sorting order). Lines are <see cref="lineSpacing"/> lines apart and line up by
/// <see cref="alignment"/>; with <see cref="richText"/> the colour and size tags apply (other
/// tags are left out of the text), and tabs are <see cref="tabSize"/> spaces.
/// </summary>
public sealed class TextMesh : Renderer
{
    private readonly List<Run> runs = [];
    private readonly List<float> lineWidths = [];
    private string laidOut = "";
    private bool laidOutRich;
    private int laidOutTab;
    private int laidOutSize;
    private int lineCount;

    public string text = "";

    public Font? font;

    /// <summary>Height of one line in world units.</summary>
    public float characterSize = 1f;

    public TextAnchor anchor = TextAnchor.MiddleCenter;

    public TextLineAlignment alignment = TextLineAlignment.Left;

    /// <summary>Distance from one line to the next, in lines.</summary>
    public float lineSpacing = 1f;

    public bool richText = true;

    public int tabSize = 4;

    /// <summary>The font size a line of <see cref="characterSize"/> stands for: a size tag of twice this draws twice as high.</summary>
    public int fontSize = 16;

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

        var top = camera.WorldToScreenPoint(position + (camera.transform.up * characterSize * t.combinedScale.Y));
        var pixels = Vector2.Distance(new Vector2(screen.X, screen.Y), new Vector2(top.X, top.Y));
        if (pixels < 1f)
        {
            return;
        }

        Layout();
        var drawFont = font ?? Font.Default;
        lineWidths.Clear();
        for (var i = 0; i < lineCount; i++)
        {
            lineWidths.Add(0f);
        }

        foreach (var run in runs)
        {
            lineWidths[run.line] += backend.MeasureText(drawFont, run.text, pixels * run.scale).X;
        }

        var widest = 0f;
        foreach (var width in lineWidths)
        {
            widest = MathF.Max(widest, width);
        }

        var lineHeight = pixels * lineSpacing;
        var block = new Vector2(widest, pixels + (lineHeight * (lineCount - 1)));
        var topLeft = TextAnchorMath.TopLeft(anchor, new Vector2(screen.X, screen.Y), block);
        var line = -1;
        var x = 0f;
        foreach (var run in runs)
        {
            if (run.line != line)
            {
                line = run.line;
                var spare = widest - lineWidths[line];
                x = topLeft.X + (alignment == TextLineAlignment.Center ? spare * 0.5f : alignment == TextLineAlignment.Right ? spare : 0f);
            }

            var size = pixels * run.scale;
            texts.Add(new ScreenTextDraw(drawFont, run.text, new Vector2(x, topLeft.Y - (line * lineHeight) - (pixels - size)), size, run.colour ?? color));
            x += backend.MeasureText(drawFont, run.text, size).X;
        }
    }

    /// <summary>Splits the text into runs of one colour and size on one line, again only when it changed.</summary>
    private void Layout()
    {
        if (ReferenceEquals(laidOut, text) && laidOutRich == richText && laidOutTab == tabSize && laidOutSize == fontSize)
        {
            return;
        }

        laidOut = text;
        laidOutRich = richText;
        laidOutTab = tabSize;
        laidOutSize = fontSize;
        runs.Clear();
        var source = text.Replace("\t", new string(' ', Math.Max(0, tabSize)), StringComparison.Ordinal);
        var colours = new Stack<Color>();
        var sizes = new Stack<float>();
        var line = 0;
        var piece = new System.Text.StringBuilder();
        for (var i = 0; i < source.Length; i++)
        {
            if (source[i] == '\n')
            {
                Flush(piece, line, colours, sizes);
                line++;
                continue;
            }

            if (richText && source[i] == '<' && RichText.TryParseTag(source, i, 1f, out var tag))
            {
                Flush(piece, line, colours, sizes);
                switch (tag.kind)
                {
                    case RichTextTagKind.Color:
                        colours.Push(tag.color);
                        break;
                    case RichTextTagKind.ColorEnd when colours.Count > 0:
                        colours.Pop();
                        break;
                    case RichTextTagKind.Size:
                        sizes.Push(tag.size);
                        break;
                    case RichTextTagKind.SizeEnd when sizes.Count > 0:
                        sizes.Pop();
                        break;
                }

                i += tag.length - 1;
                continue;
            }

            piece.Append(source[i]);
        }

        Flush(piece, line, colours, sizes);
        lineCount = line + 1;
    }

    private void Flush(System.Text.StringBuilder piece, int line, Stack<Color> colours, Stack<float> sizes)
    {
        if (piece.Length == 0)
        {
            return;
        }

        var scale = sizes.Count > 0 && fontSize > 0 ? sizes.Peek() / fontSize : 1f;
        runs.Add(new Run(piece.ToString(), line, colours.Count > 0 ? colours.Peek() : null, scale));
        piece.Clear();
    }

    private readonly record struct Run(string text, int line, Color? colour, float scale);
}
