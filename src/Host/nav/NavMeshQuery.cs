namespace Ostrel;

/// <summary>A search object of the library with its node pool, bound to one mesh (or to none).</summary>
public sealed class NavMeshQuery : IDisposable
{
    private nint _handle;

    private NavMeshQuery(nint handle, NavMesh? mesh)
    {
        _handle = handle;
        Mesh = mesh;
    }

    ~NavMeshQuery() => Release();

    /// <summary>The mesh searched; kept here so it outlives the search object that points into it.</summary>
    public NavMesh? Mesh { get; }

    internal nint Handle => _handle != 0 ? _handle : throw new ObjectDisposedException(nameof(NavMeshQuery));

    public static NavMeshQuery Create(NavMesh? mesh, int maxNodes)
    {
        var handle = NavNative.QueryCreate(mesh?.Handle ?? 0, maxNodes, out var status);
        if (handle == 0)
        {
            throw new InvalidOperationException($"Detour could not create a search object: {DtStatus.Name(status)}");
        }
        return new NavMeshQuery(handle, mesh);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        var handle = Interlocked.Exchange(ref _handle, 0);
        if (handle != 0)
        {
            NavNative.QueryDestroy(handle);
        }
    }
}
