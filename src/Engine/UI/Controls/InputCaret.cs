using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The blinking caret of an <see cref="InputField"/>: a thin bar drawn at the caret's character
/// in the field's text layout. The field creates it as a child of the text and drives it.
/// </summary>
public sealed class InputCaret : ClippableGraphic
{
    /// <summary>The field this caret belongs to.</summary>
    public InputField? field { get; internal set; }

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        if (field is null || !field.caretVisible || field.textComponent is null)
        {
            return;
        }

        var text = field.textComponent;
        var (x, top, bottom) = CaretPlace(text, field.caretPosition);
        var w = field.caretWidth;
        ByteColor c = field.caretColor;
        vh.AddQuadVertices(
            new UIVertex(new Vector3(x, top, 0), c, Vector2.Zero),
            new UIVertex(new Vector3(x + w, top, 0), c, Vector2.Zero),
            new UIVertex(new Vector3(x + w, bottom, 0), c, Vector2.Zero),
            new UIVertex(new Vector3(x, bottom, 0), c, Vector2.Zero));
    }

    /// <summary>Where the caret stands before character <paramref name="position"/> of the displayed text, in the text's local space.</summary>
    private static (float X, float Top, float Bottom) CaretPlace(Text text, int position)
    {
        var generator = text.cachedTextLayout;
        var verts = generator.verts;
        var lines = generator.lines;
        var quads = verts.Count / 4;
        var r = text.rectangleTransform.rect;
        if (lines.Count == 0)
        {
            var x = text.alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? r.center.X
                : text.alignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? r.xMax
                : r.xMin;
            var height = text.fontSize * 1.2f;
            var mid = text.alignment is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight ? r.yMax - (height / 2)
                : text.alignment is TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight ? r.yMin + (height / 2)
                : r.center.Y;
            return (x, mid + (height / 2), mid - (height / 2));
        }

        var line = lines[^1];
        foreach (var candidate in lines)
        {
            if (position >= candidate.startCharIdx && position < candidate.endCharIdx)
            {
                line = candidate;
                break;
            }
        }

        float caretX;
        if (position < quads && position >= line.startCharIdx)
        {
            // Before character k: at its quad's left edge, which for empty quads is the pen.
            caretX = PenBefore(verts, position);
        }
        else if (quads > 0)
        {
            caretX = PenAfter(verts, quads - 1);
        }
        else
        {
            caretX = r.xMin;
        }

        return (caretX, line.topY, line.topY - line.height);
    }

    private static float PenBefore(List<UIVertex> verts, int k) => MathF.Min(verts[4 * k].position.X, verts[(4 * k) + 3].position.X);

    private static float PenAfter(List<UIVertex> verts, int k) => MathF.Max(verts[(4 * k) + 1].position.X, verts[(4 * k) + 2].position.X);
}
