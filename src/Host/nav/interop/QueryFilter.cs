/*
 * Owns a native filter and mirrors its flags and area costs in managed memory, so they can be read
 * back without a native call.
 */
namespace Ostrel;

/// <summary>A query filter of the library: include and exclude polygon flags and per-area costs.</summary>
public sealed class QueryFilter : NativeHandleOwner
{
    /// <summary>
    /// Starts at 1 for each area, which is Detour's own default cost, so both sides agree before
    /// the first SetAreaCost.
    /// </summary>
    private readonly float[] _areaCosts = Enumerable.Repeat(1f, Detour.NavMeshBuilder.MaxAreas).ToArray();

    public QueryFilter(ushort includeFlags = 0xffff, ushort excludeFlags = 0)
        : base(NavNative.FilterCreate(includeFlags, excludeFlags))
    {
        IncludeFlags = includeFlags;
        ExcludeFlags = excludeFlags;
    }

    public ushort IncludeFlags { get; }

    public ushort ExcludeFlags { get; }

    public float GetAreaCost(int area) => _areaCosts[area];

    /// <summary>
    /// The array write comes first: an area outside the table throws there and never reaches native
    /// code.
    /// </summary>
    public void SetAreaCost(int area, float cost)
    {
        _areaCosts[area] = cost;
        NavNative.FilterSetAreaCost(Handle, area, cost);
    }

    internal ReadOnlySpan<float> AreaCosts => _areaCosts;

    private protected override void Destroy(nint handle) => NavNative.FilterDestroy(handle);
}
