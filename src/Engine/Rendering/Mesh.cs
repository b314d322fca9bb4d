using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Triangle geometry: positions with optional per-vertex colours, texture coordinates and
/// normals, and an index list of triangles. Every change bumps <see cref="version"/>, which
/// tells a backend that its GPU copy is stale. The list-taking setters copy into buffers the
/// mesh keeps, so a mesh rebuilt every frame allocates nothing once its buffers have grown.
/// </summary>
public sealed class Mesh : Object
{
    private readonly List<Vector3> vertexList = [];
    private readonly List<Color> colorList = [];
    private readonly List<Vector2> uvList = [];
    private readonly List<Vector2> lightmapUvList = [];
    private readonly List<Vector3> normalList = [];
    private readonly List<int> triangleList = [];

    public Mesh()
    {
    }

    public Mesh(string name) => this.name = name;

    public override string name { get; set; } = "";

    /// <summary>Increases on every change of the geometry.</summary>
    public int version { get; private set; }

    /// <summary>When set, backends keep the GPU copy updatable because the mesh changes often.</summary>
    public bool isDynamic { get; private set; }

    public int vertexCount => vertexList.Count;

    public ReadOnlySpan<Vector3> vertexSpan => CollectionsMarshal.AsSpan(vertexList);

    public ReadOnlySpan<Color> colorSpan => CollectionsMarshal.AsSpan(colorList);

    public ReadOnlySpan<Vector2> uvSpan => CollectionsMarshal.AsSpan(uvList);

    public ReadOnlySpan<Vector3> normalSpan => CollectionsMarshal.AsSpan(normalList);

    /// <summary>The second texture coordinates: where each vertex samples its lightmap.</summary>
    public ReadOnlySpan<Vector2> lightmapUvSpan => CollectionsMarshal.AsSpan(lightmapUvList);

    public ReadOnlySpan<int> triangleSpan => CollectionsMarshal.AsSpan(triangleList);

    public Vector3[] vertices
    {
        get => [.. vertexList];
        set => SetVertices(value);
    }

    public Color[] colors
    {
        get => [.. colorList];
        set => SetColors(value);
    }

    public Vector2[] uv
    {
        get => [.. uvList];
        set => SetUVs(value);
    }

    public Vector2[] lightmapUv
    {
        get => [.. lightmapUvList];
        set => Replace(lightmapUvList, value);
    }

    public Vector3[] normals
    {
        get => [.. normalList];
        set => SetNormals(value);
    }

    public int[] triangles
    {
        get => [.. triangleList];
        set => SetTriangles(value);
    }

    /// <summary>The axis-aligned box around the vertices, in the mesh's own space.</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (vertexList.Count == 0)
            {
                return (Vector3.Zero, Vector3.Zero);
            }

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in vertexList)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            return (min, max);
        }
    }

    public void MarkDynamic() => isDynamic = true;

    /// <summary>
    /// Sets the positions. Fewer positions than the current triangles use are refused (clear
    /// the mesh or set the triangles first), since drawing would read past them.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetVertices(ReadOnlySpan<Vector3> values)
    {
        foreach (var index in triangleList)
        {
            if (index >= values.Length)
            {
                throw new ArgumentException($"Mesh '{name}': {values.Length} vertices are too few for triangle index {index}.", nameof(values));
            }
        }

        Replace(vertexList, values);
    }

    public void SetVertices(List<Vector3> values) => SetVertices(CollectionsMarshal.AsSpan(values));

    [OverloadResolutionPriority(1)]
    public void SetColors(ReadOnlySpan<Color> values) => Replace(colorList, values);

    public void SetColors(List<Color> values) => SetColors(CollectionsMarshal.AsSpan(values));

    [OverloadResolutionPriority(1)]
    public void SetUVs(ReadOnlySpan<Vector2> values) => Replace(uvList, values);

    public void SetUVs(List<Vector2> values) => SetUVs(CollectionsMarshal.AsSpan(values));

    [OverloadResolutionPriority(1)]
    public void SetNormals(ReadOnlySpan<Vector3> values) => Replace(normalList, values);

    public void SetNormals(List<Vector3> values) => SetNormals(CollectionsMarshal.AsSpan(values));

    /// <summary>
    /// Sets the triangle list: three vertex indices a triangle. An index outside the vertices, or
    /// a length that is not a multiple of three, is refused, since it would read past the vertex
    /// buffers when drawn.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{name}': {indices.Length} triangle indices is not a multiple of 3.", nameof(indices));
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)vertexList.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Mesh '{name}': triangle index {index} is outside the {vertexList.Count} vertices.");
            }
        }

        Replace(triangleList, indices);
    }

    public void SetTriangles(List<int> indices) => SetTriangles(CollectionsMarshal.AsSpan(indices));

    /// <summary>Removes all geometry, keeping the buffers for reuse.</summary>
    public void Clear()
    {
        vertexList.Clear();
        colorList.Clear();
        uvList.Clear();
        normalList.Clear();
        lightmapUvList.Clear();
        triangleList.Clear();
        version++;
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the normalised sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        normalList.Clear();
        for (var i = 0; i < vertexList.Count; i++)
        {
            normalList.Add(Vector3.Zero);
        }

        var normalsSpan = CollectionsMarshal.AsSpan(normalList);
        for (var t = 0; t + 2 < triangleList.Count; t += 3)
        {
            int i0 = triangleList[t], i1 = triangleList[t + 1], i2 = triangleList[t + 2];
            var face = Vector3.Cross(vertexList[i1] - vertexList[i0], vertexList[i2] - vertexList[i0]);
            normalsSpan[i0] += face;
            normalsSpan[i1] += face;
            normalsSpan[i2] += face;
        }

        for (var i = 0; i < normalsSpan.Length; i++)
        {
            var length = normalsSpan[i].Length();
            normalsSpan[i] = length > 0f ? normalsSpan[i] / length : Vector3.UnitY;
        }

        version++;
    }

    private void Replace<T>(List<T> target, ReadOnlySpan<T> values)
    {
        target.Clear();
        target.AddRange(values);
        version++;
    }
}
