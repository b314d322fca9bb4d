using System.Numerics;

namespace Engine;

/// <summary>
/// A bounding-volume tree over a mesh's triangles, built once per mesh version, so a ray visits
/// only the boxes it passes through: a cast against a ground mesh costs a few dozen triangle
/// tests instead of one per triangle. Walking it allocates nothing.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;
    private const int MaxDepth = 64;

    private readonly Vector3[] vertices;
    private readonly int[] corners;
    private readonly Node[] nodes;
    private readonly int[] order;
    private int nodeCount;

    private TriangleTree(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        this.vertices = vertices.ToArray();
        corners = triangles[..(triangles.Length / 3 * 3)].ToArray();
        var count = corners.Length / 3;
        order = new int[count];
        var centres = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            centres[i] = (Corner(i, 0) + Corner(i, 1) + Corner(i, 2)) / 3f;
        }

        nodes = new Node[Math.Max(1, (2 * count) - 1)];
        Build(centres, 0, count, 0);
    }

    /// <summary>A node's box, and either its two children (count 0: first is the left child, the right follows its subtree) or its triangles.</summary>
    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int First;
        public int Count;
        public int Right;
    }

    public int Version { get; private init; }

    public Mesh Mesh { get; private init; } = null!;

    public static TriangleTree Create(Mesh mesh) =>
        new(mesh.vertexSpan, mesh.triangleSpan) { Mesh = mesh, Version = mesh.version };

    /// <summary>The nearest triangle the local ray meets within <paramref name="maxDistance"/>: its index, distance and plane normal.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out int triangle, out float distance, out Vector3 normal)
    {
        triangle = -1;
        distance = maxDistance;
        normal = Vector3.Zero;
        if (order.Length == 0)
        {
            return false;
        }

        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[MaxDepth];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (!BoxWithin(origin, inverse, node.Min, node.Max, distance))
            {
                continue;
            }

            if (node.Count == 0)
            {
                stack[top++] = node.First;
                stack[top++] = node.Right;
                continue;
            }

            for (var i = node.First; i < node.First + node.Count; i++)
            {
                var t = order[i];
                if (HitTriangle(origin, direction, Corner(t, 0), Corner(t, 1), Corner(t, 2), out var d, out var n) && d <= distance)
                {
                    distance = d;
                    triangle = t;
                    normal = n;
                }
            }
        }

        return triangle >= 0;
    }

    private Vector3 Corner(int triangle, int k) => vertices[corners[(triangle * 3) + k]];

    private int Build(Vector3[] centres, int start, int count, int depth)
    {
        var index = nodeCount++;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var centreMin = new Vector3(float.MaxValue);
        var centreMax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var t = order[i];
            for (var k = 0; k < 3; k++)
            {
                min = Vector3.Min(min, Corner(t, k));
                max = Vector3.Max(max, Corner(t, k));
            }

            centreMin = Vector3.Min(centreMin, centres[t]);
            centreMax = Vector3.Max(centreMax, centres[t]);
        }

        nodes[index].Min = min;
        nodes[index].Max = max;

        // The walk keeps at most one pending sibling a level, so the depth bounds its stack.
        if (count <= LeafSize || depth >= MaxDepth - 2)
        {
            nodes[index].First = start;
            nodes[index].Count = count;
            return index;
        }

        var extent = centreMax - centreMin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        Array.Sort(order, start, count, Comparer<int>.Create((a, b) => centres[a][axis].CompareTo(centres[b][axis])));
        var half = count / 2;
        nodes[index].First = Build(centres, start, half, depth + 1);
        nodes[index].Right = Build(centres, start + half, count - half, depth + 1);
        return index;
    }

    /// <summary>
    /// Whether the ray passes through the box somewhere between its origin and
    /// <paramref name="maxDistance"/>. An axis the ray runs parallel to only asks whether the
    /// origin lies within the box's extent there, so a ray along a box face still counts.
    /// </summary>
    private static bool BoxWithin(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, float maxDistance)
    {
        var enter = 0f;
        var exit = maxDistance;
        for (var i = 0; i < 3; i++)
        {
            float o = origin[i], lo = min[i], hi = max[i], inv = inverse[i];
            if (float.IsInfinity(inv))
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var t0 = (lo - o) * inv;
            var t1 = (hi - o) * inv;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Möller-Trumbore, both sides: the distance along the (unnormalised) local ray and the triangle's plane normal.</summary>
    private static bool HitTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance, out Vector3 normal)
    {
        distance = 0f;
        var edge1 = b - a;
        var edge2 = c - a;
        normal = Vector3.Cross(edge1, edge2);
        var p = Vector3.Cross(direction, edge2);
        var determinant = Vector3.Dot(edge1, p);
        if (MathF.Abs(determinant) < 1e-12f)
        {
            return false;
        }

        var inverse = 1f / determinant;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inverse;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var q = Vector3.Cross(s, edge1);
        var v = Vector3.Dot(direction, q) * inverse;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        distance = Vector3.Dot(edge2, q) * inverse;
        return distance >= 0f;
    }
}
