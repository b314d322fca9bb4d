using Ostrel.NavBaker;

namespace Ostrel.Fuzz.Targets;

/// <summary>
/// A navigation mesh file as a map loads it: the object-graph reader, the tile checks, Detour's
/// mesh, and a few queries on whatever loads (a bad index that slipped through faults there).
/// </summary>
public sealed class NavMeshTarget : FuzzTarget
{
    private readonly Map map = new();

        public override void Run(byte[] input)
    {
        try
        {
            if (!map.InitRecastNavigation(input))
            {
                return;
            }
        }
        catch (InvalidDataException)
        {
            return;
        }

        map.TryPath(5, 0, 5, 25, 0, 25);
        map.TryRaycast(5, 0, 5, 25, 0, 25);
        map.TryNearestPos(15, 0, 15, out _);
        map.TryPathPoint(5, 0, 5, 25, 0, 25, out _);
    }

    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        // The one-tile sample map; the nine-tile field is too big a start for mutation.
        var settings = Path.Combine(AppContext.BaseDirectory, "maps", "arena", "arena.json");
        yield return ("arena.bytes", NavMeshFileWriter.Write(NavMeshBaker.Bake(settings)));
    }
}
