using System.Numerics;

namespace Engine;

/// <summary>
/// A dynamic mesh of a ribbon along a line of points: two vertices a point, across the line and
/// facing the eye, with a width and colour a point and u running 0..1 along. The mesh keeps room
/// for <see cref="capacity"/> points and puts the unused ones on the last point, so its buffers
/// keep their size from frame to frame.
/// </summary>
public sealed class RibbonStrip
{
    private readonly Vector3[] vertices;
    private readonly Color[] colours;
    private readonly Vector2[] uvs;

    public RibbonStrip(string name, int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        this.capacity = capacity;
        vertices = new Vector3[capacity * 2];
        colours = new Color[capacity * 2];
        uvs = new Vector2[capacity * 2];
        var triangles = new int[(capacity - 1) * 6];
        for (var i = 0; i < capacity - 1; i++)
        {
            var a = i * 2;
            triangles[(i * 6) + 0] = a;
            triangles[(i * 6) + 1] = a + 1;
            triangles[(i * 6) + 2] = a + 3;
            triangles[(i * 6) + 3] = a;
            triangles[(i * 6) + 4] = a + 3;
            triangles[(i * 6) + 5] = a + 2;
        }

        mesh = new Mesh(name);
        mesh.MarkDynamic();
        mesh.SetVertices(vertices);
        mesh.SetColors(colours);
        mesh.SetUVs(uvs);
        mesh.SetTriangles(triangles);
    }

    public int capacity { get; }

    public Mesh mesh { get; }

    /// <summary>
    /// Rebuilds the mesh through the first <paramref name="count"/> points (at most
    /// <see cref="capacity"/>), each <paramref name="widths"/> wide in <paramref name="colors"/>,
    /// turned to face <paramref name="eye"/>.
    /// </summary>
    public void Build(ReadOnlySpan<Vector3> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color> colors, int count, Vector3 eye)
    {
        count = Math.Min(count, capacity);
        if (count < 2)
        {
            Array.Clear(vertices);
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                var along = points[Math.Min(i + 1, count - 1)] - points[Math.Max(i - 1, 0)];
                var across = Vector3.Cross(along, eye - points[i]);
                var length = across.Length();
                across = length > 1e-6f ? across * (widths[i] * 0.5f / length) : Vector3.Zero;
                vertices[i * 2] = points[i] - across;
                vertices[(i * 2) + 1] = points[i] + across;
                colours[i * 2] = colours[(i * 2) + 1] = colors[i];
                var u = i / (float)(count - 1);
                uvs[i * 2] = new Vector2(u, 0f);
                uvs[(i * 2) + 1] = new Vector2(u, 1f);
            }

            // The unused points sit on the last one: the segment joining them has no area.
            Array.Fill(vertices, points[count - 1], count * 2, vertices.Length - (count * 2));
        }

        mesh.SetVertices(vertices);
        mesh.SetColors(colours);
        mesh.SetUVs(uvs);
    }
}
