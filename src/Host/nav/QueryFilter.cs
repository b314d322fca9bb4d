/*
 * Pairs a native filter handle with a managed copy of its area costs, so costs are read without a
 * native call while SetAreaCost writes both sides. The handle lives until Dispose or the
 * finalizer, and using it after that throws.
 */
namespace Ostrel;

/// <summary>A query filter of the library: include and exclude polygon flags and per-area costs.</summary>
public sealed class QueryFilter : IDisposable
{
    private readonly float[] _areaCosts = Enumerable.Repeat(1f, Detour.NavMeshBuilder.MaxAreas).ToArray();
    private nint _handle;

    public QueryFilter(ushort includeFlags = 0xffff, ushort excludeFlags = 0)
    {
        _handle = NavNative.FilterCreate(includeFlags, excludeFlags);
        IncludeFlags = includeFlags;
        ExcludeFlags = excludeFlags;
    }

    ~QueryFilter() => Release();

    public ushort IncludeFlags { get; }

    public ushort ExcludeFlags { get; }

    internal nint Handle => _handle != 0 ? _handle : throw new ObjectDisposedException(nameof(QueryFilter));

    public float GetAreaCost(int area) => _areaCosts[area];

    public void SetAreaCost(int area, float cost)
    {
        // The array write comes first so that its bounds check rejects a bad area index before the
        // native call sees it.
        _areaCosts[area] = cost;
        NavNative.FilterSetAreaCost(Handle, area, cost);
    }

    internal ReadOnlySpan<float> AreaCosts => _areaCosts;

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        // Swapping in zero lets one caller alone get the handle, so repeated Dispose calls destroy
        // the filter once.
        var handle = Interlocked.Exchange(ref _handle, 0);
        if (handle != 0)
        {
            NavNative.FilterDestroy(handle);
        }
    }
}
