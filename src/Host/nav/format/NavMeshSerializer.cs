using Detour;

namespace Ostrel;

/// <summary>
/// The root of a navigation mesh file: the mesh parameters and one tile-data record per tile slot
/// (null for an empty slot). <see cref="Reconstitute"/> builds a library mesh from it and
/// <see cref="Decompose"/> takes a loaded mesh apart into it.
/// </summary>
[Serializable]
public sealed class NavMeshSerializer
{
    public NavMeshParams Param { get; set; } = new();
    public NavMeshBuilder?[] NavMeshBuilders { get; set; } = [];

    /// <summary>
    /// Creates a mesh from the parameters and adds every non-null tile in slot order. A tile the
    /// library rejects (wrong magic or version, slot already taken) is simply absent. Parameters
    /// the library cannot take give no mesh (null, the reason logged). Tile data whose indices
    /// would let the library read out of bounds makes the whole file invalid.
    /// </summary>
    public NavMesh? Reconstitute()
    {
        if (!NavMesh.TryCreate(Param, out var mesh, out var error))
        {
            Engine.Debug.LogError(error);
            return null;
        }
        try
        {
            foreach (var tile in NavMeshBuilders)
            {
                if (tile != null)
                {
                    mesh.AddTile(tile);
                }
            }
            return mesh;
        }
        catch
        {
            mesh.Dispose();
            throw;
        }
    }

    /// <summary>The parameters and the data of every tile slot of a loaded mesh.</summary>
    public static NavMeshSerializer Decompose(NavMesh mesh)
    {
        var graph = new NavMeshSerializer { Param = mesh.GetParams() };
        graph.NavMeshBuilders = new NavMeshBuilder?[graph.Param.MaxTiles];
        for (var i = 0; i < graph.NavMeshBuilders.Length; i++)
        {
            graph.NavMeshBuilders[i] = mesh.GetTileData(i);
        }
        return graph;
    }
}
