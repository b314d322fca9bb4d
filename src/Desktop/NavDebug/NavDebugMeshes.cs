/*
 * Turns navigation mesh data into geometry that can be drawn: filled polygons, outline corners,
 * and flat shapes for jump links and paths. Links and Band append quads and discs to plain vertex
 * and triangle lists, which Build then turns into a mesh of one colour. OffMeshLinks supplies the
 * input for Links, while Outline returns bare points for a line renderer. No state is kept between
 * calls; the helpers only append, so each takes the current vertex count as the base of its
 * indices.
 */
using System.Numerics;
using Engine;
using Ostrel;

namespace Desktop.NavDebug;

/// <summary>Geometry of the navigation debug view, built once from the loaded mesh and its debug polygons.</summary>
public static class NavDebugMeshes
{
    /// <summary>
    /// Rim points per disc, so a disc costs 17 vertices with its centre.
    /// </summary>
    private const int DiscSegments = 16;
    /// <summary>
    /// Straight pieces per jump arc, which takes one more point than this.
    /// </summary>
    private const int ArcSegments = 12;

    /// <summary>A jump link: its two end points and the radius that reaches onto the mesh at each end.</summary>
    public readonly record struct Link(Vector3 Start, Vector3 End, float Radius);

    /// <summary>All debug polygons' triangles in one mesh, each polygon in its area's colour.</summary>
    public static Mesh Polygons(IReadOnlyList<PolyTool> polygons)
    {
        ArgumentNullException.ThrowIfNull(polygons);
        var vertices = new List<Vector3>();
        var colours = new List<Color>();
        var triangles = new List<int>();
        foreach (var polygon in polygons)
        {
            // A polygon without geometry adds to none of the three lists, so colours and indices
            // stay in step with the vertices.
            if (polygon.PolyMesh is not { } geometry)
            {
                continue;
            }

            // Each polygon's triangles count from its own vertex 0, so they are shifted by the
            // vertices already collected. After a first polygon of 4 vertices, the triangle 0, 1,
            // 2 of the second becomes 4, 5, 6.
            var first = vertices.Count;
            var colour = NavDebugScene.AreaColour(polygon.AreasType);
            vertices.AddRange(geometry.Vertices);
            colours.AddRange(Enumerable.Repeat(colour, geometry.Vertices.Count));
            triangles.AddRange(geometry.Triangles.Select(t => first + t));
        }

        var mesh = new Mesh("navigation polygons");
        mesh.SetVertices(vertices);
        mesh.SetColors(colours);
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The corners of a polygon, in order, lifted a little above it; none for a reference the mesh lacks.</summary>
    public static Vector3[] Outline(NavMesh navMesh, long polyRef, float lift)
    {
        ArgumentNullException.ThrowIfNull(navMesh);
        // The reference resolves to a tile slot and a polygon index within that tile; both the
        // lookup and the tile data must be there before the index is used.
        if (!navMesh.TryLocate(polyRef, out var slot, out var index) || navMesh.GetTileData(slot) is not { } tile)
        {
            return [];
        }

        var poly = tile.NavPolys[index];
        var corners = new Vector3[poly.VertCount];
        for (var i = 0; i < corners.Length; i++)
        {
            // NavVerts is a flat run of x, y, z values, so vertex 5 starts at element 15.
            var at = poly.Verts[i] * 3;
            corners[i] = new Vector3(tile.NavVerts[at], tile.NavVerts[at + 1] + lift, tile.NavVerts[at + 2]);
        }

        return corners;
    }

    /// <summary>The off-mesh connections of every tile.</summary>
    public static List<Link> OffMeshLinks(NavMesh navMesh)
    {
        ArgumentNullException.ThrowIfNull(navMesh);
        var links = new List<Link>();
        for (var slot = 0; slot < navMesh.MaxTiles; slot++)
        {
            // A slot without tile data or connections counts as an empty list.
            foreach (var connection in navMesh.GetTileData(slot)?.OffMeshCons ?? [])
            {
                // Pos packs both ends into six numbers, the start first and then the end.
                var p = connection.Pos;
                links.Add(new Link(new Vector3(p[0], p[1], p[2]), new Vector3(p[3], p[4], p[5]), connection.Rad));
            }
        }

        return links;
    }

    /// <summary>
    /// Each link as a band along its jump arc (a parabola a quarter of the link's length high)
    /// with a disc of its radius at both ends.
    /// </summary>
    public static Mesh Links(IReadOnlyList<Link> links, float width, Color colour)
    {
        ArgumentNullException.ThrowIfNull(links);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var link in links)
        {
            var d = link.End - link.Start;
            // The length is taken in three dimensions, so a steep drop also raises the arc.
            var height = 0.25f * d.Length();
            var arc = new Vector3[ArcSegments + 1];
            for (var i = 0; i <= ArcSegments; i++)
            {
                var u = (float)i / ArcSegments;
                // Runs from -1 at the start to 1 at the end, which makes 1 - rise² zero at both
                // ends and 1 in the middle. A link 8 long has height 2: a quarter of the way
                // along, rise is -0.5 and the arc stands 1.5 above the straight line, before the
                // lift that the discs share.
                var rise = (2f * u) - 1f;
                arc[i] = link.Start + (d * u) + new Vector3(0f, (height * (1f - (rise * rise))) + NavDebugScene.LinkLift, 0f);
            }

            AddBand(vertices, triangles, arc, width);
            AddDisc(vertices, triangles, link.Start + new Vector3(0f, NavDebugScene.LinkLift, 0f), link.Radius);
            AddDisc(vertices, triangles, link.End + new Vector3(0f, NavDebugScene.LinkLift, 0f), link.Radius);
        }

        return Build("off-mesh links", vertices, triangles, colour);
    }

    /// <summary>A flat band of the given width through the points, seen from above, with square joints.</summary>
    public static Mesh Band(IReadOnlyList<Vector3> points, float width, Color colour)
    {
        ArgumentNullException.ThrowIfNull(points);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        AddBand(vertices, triangles, points, width);
        return Build("band", vertices, triangles, colour);
    }

    /// <summary>
    /// Puts an axis-aligned square on each point and a quad between neighbours; the squares fill
    /// the gaps where the band turns. A single point gives just its square, and no points give
    /// nothing.
    /// </summary>
    private static void AddBand(List<Vector3> vertices, List<int> triangles, IReadOnlyList<Vector3> points, float width)
    {
        var half = width * 0.5f;
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            AddQuad(vertices, triangles, p + new Vector3(-half, 0f, -half), p + new Vector3(-half, 0f, half), p + new Vector3(half, 0f, half), p + new Vector3(half, 0f, -half));
            if (i == 0)
            {
                continue;
            }

            var a = points[i - 1];
            var along = new Vector3(p.X - a.X, 0f, p.Z - a.Z);
            // Points directly above one another have no horizontal direction, and normalizing a
            // zero vector would give NaN corners. The square is already added, so only the joining
            // quad is left out.
            if (along.LengthSquared() < 1e-8f)
            {
                continue;
            }

            // Horizontal and at right angles to the segment: one running along +X gets a side of
            // (0, 0, -half).
            var side = Vector3.Normalize(new Vector3(along.Z, 0f, -along.X)) * half;
            AddQuad(vertices, triangles, a - side, a + side, p + side, p - side);
        }
    }

    /// <summary>
    /// Adds a horizontal fan around the centre. The remainder in the last triangle leads back to
    /// the first rim point: for i = 15, (15 + 1) % 16 is 0.
    /// </summary>
    private static void AddDisc(List<Vector3> vertices, List<int> triangles, Vector3 centre, float radius)
    {
        var first = vertices.Count;
        vertices.Add(centre);
        for (var i = 0; i < DiscSegments; i++)
        {
            var angle = i * MathF.Tau / DiscSegments;
            vertices.Add(centre + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius));
            triangles.AddRange([first, first + 1 + i, first + 1 + ((i + 1) % DiscSegments)]);
        }
    }

    /// <summary>
    /// The corners must follow one another around the edge, because the quad is split along the
    /// diagonal from a to c.
    /// </summary>
    private static void AddQuad(List<Vector3> vertices, List<int> triangles, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var first = vertices.Count;
        vertices.AddRange([a, b, c, d]);
        triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
    }

    /// <summary>
    /// Gives each vertex the same colour, so the colour list matches the vertex list in length.
    /// Normals come last because they are worked out from the vertices and triangles.
    /// </summary>
    private static Mesh Build(string name, List<Vector3> vertices, List<int> triangles, Color colour)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetColors(Enumerable.Repeat(colour, vertices.Count).ToList());
        mesh.SetTriangles(triangles);
        mesh.RecalculateNormals();
        return mesh;
    }
}
