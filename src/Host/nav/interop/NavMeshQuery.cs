namespace Ostrel;

/// <summary>A search object of the library with its node pool, bound to one mesh (or to none).</summary>
public sealed class NavMeshQuery : NativeHandleOwner
{
    private NavMeshQuery(nint handle, NavMesh? mesh)
        : base(handle)
    {
        Mesh = mesh;
    }

    /// <summary>The mesh searched; kept here so it outlives the search object that points into it.</summary>
    public NavMesh? Mesh { get; }

    public static NavMeshQuery Create(NavMesh? mesh, int maxNodes)
    {
        var handle = NavNative.QueryCreate(mesh?.Handle ?? 0, maxNodes, out var status);
        if (handle == 0)
        {
            throw new InvalidOperationException($"Detour could not create a search object: {DtStatus.Name(status)}");
        }
        return new NavMeshQuery(handle, mesh);
    }

    private protected override void Destroy(nint handle) => NavNative.QueryDestroy(handle);
}
