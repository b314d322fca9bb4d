/*
 * Bakes one map from the command line and writes the mesh file, returning 0 on success, 1 on a
 * reported bake or file error and 2 on a wrong argument count.
 */
using Ostrel;
using Ostrel.NavBaker;

// Usage: NavBaker <map settings .json> <output navmesh file>
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: NavBaker <map settings .json> <output navmesh file>");
    return 2;
}
try
{
    var graph = NavMeshBaker.Bake(args[0]);
    var output = Path.GetFullPath(args[1]);
    Directory.CreateDirectory(Path.GetDirectoryName(output)!);
    // Writing beside the target and then renaming keeps any earlier output whole if the write
    // fails.
    var temp = output + ".tmp";
    File.WriteAllBytes(temp, NavMeshFileWriter.Write(graph));
    File.Move(temp, output, overwrite: true);
    var tiles = graph.NavMeshBuilders.Count(t => t != null);
    var polys = graph.NavMeshBuilders.Sum(t => t?.Header.PolyCount ?? 0);
    Console.WriteLine($"{output}: {tiles} tiles, {polys} polygons");
    return 0;
}
catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException)
{
    Console.Error.WriteLine($"NavBaker: {e.Message}");
    return 1;
}
