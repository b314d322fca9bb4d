/*
 * Reads the vertices and faces of an OBJ text file into flat lists that NavMeshBaker can hand to
 * native code. Load walks the lines once, keeping the current group name, and AddFace splits each
 * face into triangles tagged with that name. Triangles holds three zero-based vertex indices per
 * entry of TriangleGroups, so the two lists must grow together.
 */
using System.Globalization;

namespace Ostrel.NavBaker;

/// <summary>Triangles of an OBJ file, each tagged with the group ("g" or "usemtl") it was declared in.</summary>
public sealed class ObjGeometry
{
    public List<float> Vertices { get; } = [];
    public List<int> Triangles { get; } = [];
    /// <summary>Group name of each triangle.</summary>
    public List<string> TriangleGroups { get; } = [];

    public int VertexCount => Vertices.Count / 3;

    public int TriangleCount => Triangles.Count / 3;

    public static ObjGeometry Load(string path)
    {
        var geometry = new ObjGeometry();
        var group = "default";
        var lineNumber = 0;
        foreach (var raw in File.ReadLines(path))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Lines with other keywords, such as normals and texture coordinates, are skipped.
            switch (parts[0])
            {
                case "v":
                    if (parts.Length < 4)
                    {
                        throw new InvalidDataException($"{path}:{lineNumber}: a vertex needs x, y and z");
                    }
                    for (var k = 1; k <= 3; k++)
                    {
                        geometry.Vertices.Add(float.Parse(parts[k], CultureInfo.InvariantCulture));
                    }
                    break;
                case "g":
                case "usemtl":
                    // Both keywords set the same name, so the later one wins; a line without a
                    // name goes back to "default".
                    group = parts.Length > 1 ? parts[1] : "default";
                    break;
                case "f":
                    geometry.AddFace(parts, group, path, lineNumber);
                    break;
            }
        }
        return geometry;
    }

    private void AddFace(string[] parts, string group, string path, int lineNumber)
    {
        if (parts.Length < 4)
        {
            throw new InvalidDataException($"{path}:{lineNumber}: a face needs at least 3 vertices");
        }
        var indices = new int[parts.Length - 1];
        for (var k = 0; k < indices.Length; k++)
        {
            // "v", "v/vt", "v//vn" or "v/vt/vn"; negative indices count back from the last vertex.
            var index = int.Parse(parts[k + 1].Split('/')[0], CultureInfo.InvariantCulture);
            // With 10 vertices read, 1 becomes 0 and -1 becomes 9, while 0 becomes -1 and is
            // rejected below. Only vertices declared above the face can be used.
            index = index < 0 ? VertexCount + index : index - 1;
            if (index < 0 || index >= VertexCount)
            {
                throw new InvalidDataException($"{path}:{lineNumber}: vertex {parts[k + 1]} does not exist");
            }
            indices[k] = index;
        }
        // Splits the polygon as a fan around its first corner: a quad 0 1 2 3 gives 0 1 2 and 0 2
        // 3. This suits convex faces.
        for (var k = 1; k + 1 < indices.Length; k++)
        {
            Triangles.Add(indices[0]);
            Triangles.Add(indices[k]);
            Triangles.Add(indices[k + 1]);
            TriangleGroups.Add(group);
        }
    }
}
