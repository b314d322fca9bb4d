using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// Typewriter reveal on a text: every <see cref="interval"/> seconds one more character shows.
/// Characters without width or alpha (spaces) are passed over without costing a step. Switching
/// it on starts the reveal from the first character.
/// </summary>
public sealed class ui_char_tick_show : MeshEffect
{
    public float interval = 0.2f;

    public int showidx;

    public override void ModifyMesh(UIMeshBuilder verts)
    {
        if (!isActiveAndEnabled || !Application.isPlaying)
        {
            return;
        }

        showidx = HideUnrevealed(verts, showidx);
    }

    /// <summary>
    /// Skips the invisible glyphs from <paramref name="shown"/> on, then makes every glyph from
    /// there to the end transparent; returns the index of the first hidden glyph.
    /// </summary>
    public static int HideUnrevealed(UIMeshBuilder verts, int shown)
    {
        var glyphs = verts.currentVertCount / 4;
        while (shown < glyphs && IsInvisible(verts, shown))
        {
            shown++;
        }

        for (var v = shown * 4; v < glyphs * 4; v++)
        {
            var vertex = verts.GetVertex(v);
            vertex.color.a = 0;
            verts.WriteVertex(vertex, v);
        }

        return shown;
    }

    public void Step()
    {
        showidx++;
        graphic?.SetVerticesDirty();
    }

    protected override void OnEnable()
    {
        showidx = 0;
        CallRepeating(nameof(Step), 0f, Math.Max(interval, 0.0001f));
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        CancelCalls(nameof(Step));
        base.OnDisable();
    }

    private static bool IsInvisible(UIMeshBuilder verts, int glyph)
    {
        var first = verts.GetVertex(glyph * 4);
        var third = verts.GetVertex((glyph * 4) + 2);
        return third.position.X == first.position.X || third.color.a == 0;
    }
}
