/*
 * Build walks a canvas's entries in draw order, and Append transforms each visible graphic's
 * vertices by its world matrix, tints them and adds them to shared vertex and index lists. When
 * the texture or custom material changes, Flush hands those lists to the next pooled batch and
 * empties them. Submit then draws the batches of the latest Build in the same order, and may be
 * repeated without building again. Triangles crossing a clip rectangle go through CutTriangle,
 * which compares the transformed positions directly with the rectangle's edges.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns a canvas's graphics, in draw order, into as few screen meshes as the texture changes
/// allow. Everything is built into buffers kept from frame to frame, so a steady UI allocates
/// nothing. Clipping happens here, on the CPU: triangles crossing a mask's edge are cut.
/// </summary>
internal sealed class CanvasDrawList
{
    private static readonly Shader UiShader = Shader.Find("UI/Default");

    /// <summary>
    /// Grows when a build needs more batches than any before it and never shrinks; Flush refills a
    /// batch's mesh and material on reuse.
    /// </summary>
    private readonly List<UIDrawBatch> pool = [];
    /// <summary>
    /// The batch being gathered: positions, colors and uvs run in parallel, one item per vertex,
    /// and indices count from 0 within the batch.
    /// </summary>
    private readonly List<Vector3> positions = [];
    private readonly List<Color> colors = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<int> indices = [];
    /// <summary>
    /// The current graphic's transformed vertices, numbered as in its own mesh so that CutTriangle
    /// can look corners up by triangle index.
    /// </summary>
    private readonly List<Vector3> transformed = [];
    /// <summary>
    /// How many pool batches the latest build filled; those beyond it hold older content and are
    /// not submitted.
    /// </summary>
    private int used;

    public void Build(List<CanvasEntry> entries)
    {
        used = 0;
        Texture? texture = null;
        Material? custom = null;
        var graphics = 0;
        foreach (var entry in entries)
        {
            var graphic = entry.graphic;
            if (!entry.visible || graphic.mesh.currentVertCount == 0 || graphic.mesh.currentIndexCount == 0)
            {
                continue;
            }

            // A material's own texture wins over the graphic's, and batches are split on the
            // result.
            var entryTexture = graphic.material?.mainTexture ?? graphic.mainTexture;
            // Only neighbours merge: textures A, B, A give three batches, because joining the two
            // A's would change what is drawn over what.
            if (graphics > 0 && (!ReferenceEquals(entryTexture, texture) || !ReferenceEquals(graphic.material, custom)))
            {
                Flush(texture, custom);
                graphics = 0;
            }

            // Set only after the flush above, which still needs the values of the pending batch.
            texture = entryTexture;
            custom = graphic.material;
            if (Append(entry))
            {
                graphics++;
            }
        }

        // The last run has no later change to trigger its flush.
        if (graphics > 0)
        {
            Flush(texture, custom);
        }
    }

    public void Submit(IRenderBackend backend)
    {
        for (var i = 0; i < used; i++)
        {
            var batch = pool[i];
            backend.DrawScreenMesh(batch.mesh, batch.drawMaterial, Matrix4x4.Identity);
        }
    }

    /// <summary>
    /// Returns false when the graphic lies wholly outside its clip and added nothing, so Build does
    /// not count it towards the batch.
    /// </summary>
    private bool Append(in CanvasEntry entry)
    {
        var graphic = entry.graphic;
        var mesh = graphic.mesh;
        var matrix = graphic.transform.localToWorldMatrix;
        var tint = graphic.drawColor;
        tint.a *= entry.alpha;
        var vertices = mesh.Vertices;
        transformed.Clear();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < vertices.Count; i++)
        {
            var p = Vector3.Transform(vertices[i].position, matrix);
            transformed.Add(p);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        var clip = entry.clip;
        // The bounds choose the cheapest path. With a clip spanning x 0 to 100 and y inside it,
        // bounds of 20 to 80 are copied whole, 100 to 150 only touch the edge and are dropped, and
        // 80 to 120 are cut triangle by triangle.
        var mode = !entry.clipped ? ClipMode.None
            : min.X >= clip.xMin && min.Y >= clip.yMin && max.X <= clip.xMax && max.Y <= clip.yMax ? ClipMode.None
            : max.X <= clip.xMin || max.Y <= clip.yMin || min.X >= clip.xMax || min.Y >= clip.yMax ? ClipMode.Outside
            : ClipMode.Cut;
        if (mode == ClipMode.Outside)
        {
            return false;
        }

        var triangles = mesh.Indices;
        if (mode == ClipMode.None)
        {
            var start = positions.Count;
            for (var i = 0; i < vertices.Count; i++)
            {
                positions.Add(transformed[i]);
                colors.Add(Tinted(vertices[i].color, tint));
                uvs.Add(vertices[i].uv0);
            }

            for (var i = 0; i < triangles.Count; i++)
            {
                // Mesh indices start at 0 for each graphic, so they shift by the vertices already
                // in the batch: with 4 there, index 2 becomes 6.
                indices.Add(start + triangles[i]);
            }

            return true;
        }

        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            CutTriangle(vertices, triangles[i], triangles[i + 1], triangles[i + 2], clip, tint);
        }

        return true;
    }

    /// <summary>Clips one triangle to the rectangle (Sutherland–Hodgman) and appends the piece as a fan.</summary>
    private void CutTriangle(IReadOnlyList<UIVertex> vertices, int a, int b, int c, Rect clip, Color tint)
    {
        // Each of the four edges adds at most one corner to a convex polygon, so a triangle ends
        // with at most 7 and fits.
        Span<ClipVertex> polygon = stackalloc ClipVertex[9];
        Span<ClipVertex> scratch = stackalloc ClipVertex[9];
        polygon[0] = new ClipVertex(transformed[a], Tinted(vertices[a].color, tint), vertices[a].uv0);
        polygon[1] = new ClipVertex(transformed[b], Tinted(vertices[b].color, tint), vertices[b].uv0);
        polygon[2] = new ClipVertex(transformed[c], Tinted(vertices[c].color, tint), vertices[c].uv0);
        var n = 3;
        // The passes swap the two buffers, and their even number leaves the result in polygon.
        n = ClipEdge(polygon, n, scratch, 0, clip.xMin, keepAbove: true);
        n = ClipEdge(scratch, n, polygon, 0, clip.xMax, keepAbove: false);
        n = ClipEdge(polygon, n, scratch, 1, clip.yMin, keepAbove: true);
        n = ClipEdge(scratch, n, polygon, 1, clip.yMax, keepAbove: false);
        if (n < 3)
        {
            return;
        }

        var start = positions.Count;
        for (var i = 0; i < n; i++)
        {
            positions.Add(polygon[i].Position);
            colors.Add(polygon[i].Color);
            uvs.Add(polygon[i].Uv);
        }

        // The clipped piece stays convex, so a fan from its first corner covers it: 5 corners give
        // 0-1-2, 0-2-3 and 0-3-4.
        for (var i = 1; i + 1 < n; i++)
        {
            indices.Add(start);
            indices.Add(start + i);
            indices.Add(start + i + 1);
        }
    }

    /// <summary>
    /// Keeps the part of the polygon on one side of an edge, where axis 0 is x and anything else y.
    /// Points on the edge count as inside. Returns the corners written; an empty input gives 0.
    /// </summary>
    private static int ClipEdge(Span<ClipVertex> input, int count, Span<ClipVertex> output, int axis, float edge, bool keepAbove)
    {
        var written = 0;
        for (var i = 0; i < count; i++)
        {
            var current = input[i];
            var next = input[(i + 1) % count];
            var currentValue = axis == 0 ? current.Position.X : current.Position.Y;
            var nextValue = axis == 0 ? next.Position.X : next.Position.Y;
            var currentIn = keepAbove ? currentValue >= edge : currentValue <= edge;
            var nextIn = keepAbove ? nextValue >= edge : nextValue <= edge;
            if (currentIn)
            {
                output[written++] = current;
            }

            if (currentIn != nextIn)
            {
                // The two ends lie on different sides, so their values differ and the divisor is
                // not zero. From 4 to 16 with the edge at 10, t is 0.5.
                var t = (edge - currentValue) / (nextValue - currentValue);
                output[written++] = ClipVertex.Lerp(current, next, t);
            }
        }

        return written;
    }

    private static Color Tinted(ByteColor c, Color tint) =>
        new(c.r / 255f * tint.r, c.g / 255f * tint.g, c.b / 255f * tint.b, c.a / 255f * tint.a);

    private void Flush(Texture? texture, Material? custom)
    {
        if (used == pool.Count)
        {
            pool.Add(new UIDrawBatch(new Material(UiShader) { name = "UI batch" }));
        }

        var batch = pool[used++];
        batch.material.mainTexture = texture;
        batch.UseCustom(custom, texture);
        var mesh = batch.mesh;
        mesh.Clear();
        mesh.SetVertices(positions);
        mesh.SetColors(colors);
        mesh.SetUVs(uvs);
        mesh.SetTriangles(indices);
        // Emptied so that the next batch numbers its vertices from 0.
        positions.Clear();
        colors.Clear();
        uvs.Clear();
        indices.Clear();
    }

    private enum ClipMode
    {
        None,
        Outside,
        Cut,
    }

    private readonly record struct ClipVertex(Vector3 Position, Color Color, Vector2 Uv)
    {
        /// <summary>
        /// Colour and texture coordinates move by the same t as the position, so a cut does not
        /// shift the image or gradient.
        /// </summary>
        public static ClipVertex Lerp(ClipVertex a, ClipVertex b, float t) => new(
            Vector3.Lerp(a.Position, b.Position, t),
            Color.LerpUnclamped(a.Color, b.Color, t),
            Vector2.Lerp(a.Uv, b.Uv, t));
    }
}
