using Detour;

namespace Ostrel;

/// <summary>A navigation mesh of the library (Detour), owning its native memory.</summary>
public sealed unsafe class NavMesh : NativeHandleOwner
{
    /// <summary>Detour here uses 32-bit polygon references: tile bits plus polygon bits must fit this.</summary>
    public const int MaxReferenceBits = 22;

    /// <summary>Upper bound of tile slots accepted from a file, so a tiny file cannot demand a huge mesh.</summary>
    public const int MaxTileSlots = 1 << 16;

    private readonly NavMeshParams _params;
    private int _minTileX = int.MaxValue, _minTileY = int.MaxValue, _maxTileX = int.MinValue, _maxTileY = int.MinValue;

    private NavMesh(nint handle, int polyBits, NavMeshParams param)
        : base(handle)
    {
        PolyBits = polyBits;
        _params = param;
    }

    /// <summary>Bits of a polygon reference that hold the polygon index within its tile.</summary>
    public int PolyBits { get; }

    /// <summary>Creates a mesh, or explains why the library cannot take these parameters.</summary>
    public static bool TryCreate(NavMeshParams param, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out NavMesh? mesh,
        out string error)
    {
        ArgumentNullException.ThrowIfNull(param);
        mesh = null;
        error = CheckParams(param);
        if (error.Length > 0)
        {
            return false;
        }
        DetourTileData.CheckLayout();
        uint status;
        nint handle;
        fixed (float* o = param.Orig)
        {
            handle = NavNative.MeshCreate(o, param.TileWidth, param.TileHeight, param.MaxTiles, param.MaxPolys, out status);
        }
        if (handle == 0)
        {
            error = $"navmesh parameters rejected by Detour: {DtStatus.Name(status)}";
            return false;
        }
        mesh = new NavMesh(handle, BitsFor(param.MaxPolys),
            new NavMeshParams { Orig = [.. param.Orig], TileWidth = param.TileWidth, TileHeight = param.TileHeight });
        return true;
    }

    private static string CheckParams(NavMeshParams param)
    {
        if (param.Orig is not { Length: 3 } orig || !orig.All(float.IsFinite))
        {
            return "navmesh parameters: Orig must hold 3 finite floats";
        }
        if (param.MaxTiles < 1 || param.MaxTiles > MaxTileSlots)
        {
            return $"navmesh parameters: MaxTiles {param.MaxTiles} is outside 1..{MaxTileSlots}";
        }
        if (param.MaxPolys < 1)
        {
            return $"navmesh parameters: MaxPolys {param.MaxPolys} must be positive";
        }
        if (!float.IsFinite(param.TileWidth) || !float.IsFinite(param.TileHeight) || param.TileWidth <= 0
            || param.TileHeight <= 0)
        {
            return "navmesh parameters: tile sizes must be finite and positive";
        }
        var tileBits = BitsFor(param.MaxTiles);
        var polyBits = BitsFor(param.MaxPolys);
        if (tileBits + polyBits > MaxReferenceBits)
        {
            return $"navmesh parameters do not fit Detour's 32-bit polygon references: MaxTiles {param.MaxTiles} "
                + $"needs {tileBits} bits and MaxPolys {param.MaxPolys} needs {polyBits} bits, "
                + $"at most {MaxReferenceBits} together";
        }
        return "";
    }

    /// <summary>Adds a tile; returns the library's status (a rejected tile leaves the mesh unchanged).</summary>
    public uint AddTile(NavMeshBuilder tile)
    {
        var data = DetourTileData.Pack(tile, PolyBits, out var size);
        return AddTileData(data, size);
    }

    /// <summary>Adds tile data already in Detour's layout (from Recast); the mesh takes it over.</summary>
    internal uint AddTileData(byte* data, int size)
    {
        var (x, y) = DetourTileData.GridCell(data);
        var status = NavNative.MeshAddTile(Handle, data, size, out _);
        if (DtStatus.Succeeded(status))
        {
            _minTileX = Math.Min(_minTileX, x);
            _maxTileX = Math.Max(_maxTileX, x);
            _minTileY = Math.Min(_minTileY, y);
            _maxTileY = Math.Max(_maxTileY, y);
        }
        return status;
    }

    /// <summary>
    /// The (x, z) rectangle of the tile-grid cells that hold tiles. A nearest-polygon search
    /// looks only in the tiles of the cells its box overlaps, so a box outside it finds nothing.
    /// False while the mesh has no tile.
    /// </summary>
    public bool TryGetTileGridArea(out System.Numerics.Vector2 min, out System.Numerics.Vector2 max)
    {
        var origin = new System.Numerics.Vector2(_params.Orig[0], _params.Orig[2]);
        var cell = new System.Numerics.Vector2(_params.TileWidth, _params.TileHeight);
        min = origin + new System.Numerics.Vector2(_minTileX, _minTileY) * cell;
        max = origin + new System.Numerics.Vector2(_maxTileX + 1f, _maxTileY + 1f) * cell;
        return _minTileX <= _maxTileX;
    }

    public NavMeshParams GetParams()
    {
        var orig = new float[3];
        float tileWidth, tileHeight;
        int maxTiles, maxPolys;
        fixed (float* o = orig)
        {
            NavNative.MeshParams(Handle, o, out tileWidth, out tileHeight, out maxTiles, out maxPolys);
        }
        return new NavMeshParams
        {
            Orig = orig, TileWidth = tileWidth, TileHeight = tileHeight, MaxTiles = maxTiles, MaxPolys = maxPolys,
        };
    }

    public int MaxTiles
    {
        get
        {
            var orig = stackalloc float[3];
            NavNative.MeshParams(Handle, orig, out _, out _, out var maxTiles, out _);
            return maxTiles;
        }
    }

    /// <summary>The data record of tile slot <paramref name="index"/>, or null when the slot is empty.</summary>
    public NavMeshBuilder? GetTileData(int index) =>
        NavNative.MeshTileData(Handle, index, out var data, out var size, out var refBase) == 0
            ? null
            : DetourTileData.Unpack(data, size, refBase);

    /// <summary>The reference of polygon 0 of tile slot <paramref name="index"/>; 0 when the slot is empty.</summary>
    public long GetPolyRefBase(int index) =>
        NavNative.MeshTileData(Handle, index, out _, out _, out var refBase) == 0 ? 0 : refBase;

    /// <summary>Tile slot and polygon index of a reference.</summary>
    public bool TryLocate(long polyRef, out int tileIndex, out int polyIndex)
    {
        tileIndex = polyIndex = -1;
        return polyRef is > 0 and <= uint.MaxValue
            && DtStatus.Succeeded(NavNative.MeshLocate(Handle, (uint)polyRef, out tileIndex, out polyIndex));
    }

    public uint GetPolyFlags(long polyRef, out ushort flags)
    {
        flags = 0;
        return polyRef is > 0 and <= uint.MaxValue ? NavNative.MeshPolyFlags(Handle, (uint)polyRef, out flags) : DtStatus.Failure | DtStatus.InvalidParam;
    }

    public uint GetPolyArea(long polyRef, out byte area)
    {
        area = 0;
        return polyRef is > 0 and <= uint.MaxValue ? NavNative.MeshPolyArea(Handle, (uint)polyRef, out area) : DtStatus.Failure | DtStatus.InvalidParam;
    }

    private protected override void Destroy(nint handle) => NavNative.MeshDestroy(handle);

    private static int BitsFor(int count)
    {
        var pow2 = System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count);
        return System.Numerics.BitOperations.Log2(pow2);
    }
}
