using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// Letter spacing for a UI text: every character of a line moves right by <see cref="Spacing"/>
/// per character step, counted from the line's left end, its middle or its right end as the text
/// is aligned, so that the line keeps its alignment. The text's layout emits a quad for each line
/// break, which is counted as part of the line before it.
/// </summary>
public class TextSpacing : MeshEffect
{
    private readonly List<UIVertex> stream = [];

    [SavedField]
    private float m_Spacing = 1f;

    public float Spacing
    {
        get => m_Spacing;
        set
        {
            if (m_Spacing != value)
            {
                m_Spacing = value;
                graphic?.SetVerticesDirty();
            }
        }
    }

    internal enum HorizontalAligmentType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    public override void ModifyMesh(UIMeshBuilder verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (!isActiveAndEnabled || verts.currentVertCount == 0)
        {
            return;
        }

        if (sceneObject.GetComponent<Text>() is not { } text)
        {
            Debug.LogError("Missing Text component");
            return;
        }

        var alignment = Alignment(text.alignment);
        stream.Clear();
        verts.ListVertices(stream);
        var lines = text.text.Split('\n');
        var start = 0;
        for (var l = 0; l < lines.Length; l++)
        {
            var characters = lines[l].Length;
            var line = new Line(start, l < lines.Length - 1 ? characters + 1 : characters);
            for (var v = line.StartVertexIndex; v <= line.EndVertexIndex && v < stream.Count; v++)
            {
                var vertex = stream[v];
                vertex.position.X += m_Spacing * Steps(alignment, (v - line.StartVertexIndex) / 6, characters);
                stream[v] = vertex;
            }

            start = line.EndVertexIndex + 1;
        }

        WriteBack(verts);
    }

    /// <summary>Character steps a character of a line moves by, for the line's alignment.</summary>
    internal static float Steps(HorizontalAligmentType alignment, int index, int characters) => alignment switch
    {
        HorizontalAligmentType.Left => index,
        HorizontalAligmentType.Center => characters % 2 == 0 ? index - (characters / 2) + 0.5f : index - (characters / 2),
        _ => index - (characters - 1),
    };

    private static HorizontalAligmentType Alignment(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => HorizontalAligmentType.Center,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => HorizontalAligmentType.Right,
        _ => HorizontalAligmentType.Left,
    };

    /// <summary>Stream vertices 6k, 6k+1, 6k+2 and 6k+4 are the character's quad corners 0 to 3; the two repeats are not written.</summary>
    private void WriteBack(UIMeshBuilder verts)
    {
        for (var v = 0; v < stream.Count; v++)
        {
            var k = v / 6;
            var corner = (v % 6) switch
            {
                0 => 0,
                1 => 1,
                2 => 2,
                4 => 3,
                _ => -1,
            };
            if (corner >= 0 && (4 * k) + corner < verts.currentVertCount)
            {
                verts.WriteVertex(stream[v], (4 * k) + corner);
            }
        }
    }

    /// <summary>A line's range in the six-vertex stream.</summary>
    internal readonly struct Line
    {
        public Line(int startVertexIndex, int characters)
        {
            StartVertexIndex = startVertexIndex;
            VertexCount = characters * 6;
            EndVertexIndex = startVertexIndex + VertexCount - 1;
        }

        public int StartVertexIndex { get; }

        public int EndVertexIndex { get; }

        public int VertexCount { get; }
    }
}
