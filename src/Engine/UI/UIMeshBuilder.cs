namespace Engine.UI;

/// <summary>
/// The mesh a UI graphic builds: vertices and triangle indices. Text fills it with one quad of
/// four vertices per character (top-left, top-right, bottom-right, bottom-left), each drawn as
/// the triangles (0, 1, 2) and (2, 3, 0); mesh effects then read and write it in order. The
/// lists are kept and reused between rebuilds.
/// </summary>
public sealed class UIMeshBuilder
{
    private readonly List<UIVertex> vertices = [];
    private readonly List<int> indices = [];
    private readonly List<int> scratch = [];

    public int currentVertCount => vertices.Count;

    public int currentIndexCount => indices.Count;

    /// <summary>The vertices, for readers that walk them without copying.</summary>
    public IReadOnlyList<UIVertex> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void ReadVertex(ref UIVertex vertex, int i) => vertex = vertices[i];

    public UIVertex GetVertex(int i) => vertices[i];

    public void WriteVertex(UIVertex vertex, int i) => vertices[i] = vertex;

    public void AddVert(UIVertex vertex) => vertices.Add(vertex);

    public void AddTriangle(int i0, int i1, int i2)
    {
        indices.Add(i0);
        indices.Add(i1);
        indices.Add(i2);
    }

    /// <summary>Appends a quad (corners in order) as the triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddQuadVertices(UIVertex v0, UIVertex v1, UIVertex v2, UIVertex v3)
    {
        var start = vertices.Count;
        vertices.Add(v0);
        vertices.Add(v1);
        vertices.Add(v2);
        vertices.Add(v3);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Appends a copy of the first <paramref name="sourceVertices"/> vertices, moved by
    /// <paramref name="offset"/> and coloured <paramref name="color"/> (its alpha times each
    /// vertex's when <paramref name="useVertexAlpha"/>), drawn behind everything: its triangles
    /// (a copy of the last <paramref name="sourceIndices"/> indices, which draw those vertices) go
    /// first. The original vertices keep their indices, so character k still owns quad k.
    /// </summary>
    public void AddCopyBehind(int sourceVertices, int sourceIndices, System.Numerics.Vector2 offset, ByteColor color, bool useVertexAlpha)
    {
        var start = vertices.Count;
        for (var i = 0; i < sourceVertices; i++)
        {
            var v = vertices[i];
            v.position.X += offset.X;
            v.position.Y += offset.Y;
            v.color = useVertexAlpha ? color with { a = (byte)((color.a * v.color.a) / 255) } : color;
            vertices.Add(v);
        }

        scratch.Clear();
        for (var i = indices.Count - sourceIndices; i < indices.Count; i++)
        {
            scratch.Add(indices[i] + start);
        }

        indices.InsertRange(0, scratch);
        scratch.Clear();
    }

    /// <summary>
    /// Fills <paramref name="stream"/> with one vertex per triangle corner, in index order: for a
    /// text, six per character (quad corners 0, 1, 2 and 2, 3, 0).
    /// </summary>
    public void ListVertices(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var index in indices)
        {
            stream.Add(vertices[index]);
        }
    }
}
