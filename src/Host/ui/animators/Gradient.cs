using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// A two-colour vertical gradient over a UI element's mesh: bottom colour at the lowest vertex,
/// top colour at the highest. New colours show at the element's next rebuild.
/// </summary>
public class Gradient : MeshEffect
{
    public ByteColor topColor = new(255, 255, 255, 255);
    public ByteColor bottomColor = new(0, 0, 0, 255);

    public Color curTopColor
    {
        get => topColor;
        set => topColor = value;
    }

    public Color curBottomColor
    {
        get => bottomColor;
        set => bottomColor = value;
    }

    public void SetColor(Color top, Color bottom)
    {
        topColor = top;
        bottomColor = bottom;
    }

    /// <summary>The colours as HTML colour strings ("#ffd700", "red"); one that does not parse leaves its colour as it was.</summary>
    public void SetColor(string top, string bottom)
    {
        if (ColorCodes.TryParseHex(top, out var t))
        {
            topColor = t;
        }

        if (ColorCodes.TryParseHex(bottom, out var b))
        {
            bottomColor = b;
        }
    }

    /// <summary>Both colours with the given alpha (the fades drive it).</summary>
    internal void SetAlpha(float alpha)
    {
        var a = ((ByteColor)new Color(0, 0, 0, alpha)).a;
        topColor.a = a;
        bottomColor.a = a;
    }

    public override void ModifyMesh(UIMeshBuilder verts)
    {
        var count = verts.currentVertCount;
        if (count == 0)
        {
            return;
        }

        var lowest = float.MaxValue;
        var highest = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            var y = verts.GetVertex(i).position.Y;
            lowest = Math.Min(lowest, y);
            highest = Math.Max(highest, y);
        }

        var span = highest - lowest;
        for (var i = 0; i < count; i++)
        {
            var v = verts.GetVertex(i);
            var t = span > 0 ? Math.Clamp((v.position.Y - lowest) / span, 0f, 1f) : 0f;
            v.color = new ByteColor(Mix(t, topColor.r, bottomColor.r), Mix(t, topColor.g, bottomColor.g), Mix(t, topColor.b, bottomColor.b), Mix(t, topColor.a, bottomColor.a));
            verts.WriteVertex(v, i);
        }
    }

    private static byte Mix(float t, byte top, byte bottom) => (byte)(int)((t * (top - bottom)) + bottom);
}
