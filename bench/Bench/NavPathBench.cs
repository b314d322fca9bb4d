/*
 * Compares the map's C# query methods with native loops over the same input. Setup bakes the mesh
 * and fills one flat array with random start and end points. The managed methods walk that array
 * in slices and make one map call per pair, while Native hands the whole array over in a single
 * call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel;
using Ostrel.NavBaker;

namespace Bench;

/// <summary>
/// The map's path queries on the baked field (9 tiles), each beside the same Detour calls made in
/// a plain C++ loop (native/nav/nav_bench.cpp), over the same 64 start/end pairs.
/// </summary>
[MemoryDiagnoser]
public unsafe class NavPathBench
{
    private const int Pairs = 64;
    private Map _map = null!;
    private float[] _points = null!;

    [GlobalSetup]
    public void Setup()
    {
        var settings = Path.Combine(AppContext.BaseDirectory, "maps", "field", "field.json");
        _map = new Map();
        _map.InitRecastNavigation(NavMeshFileWriter.Write(NavMeshBaker.Bake(settings)));
        NavNative.SeedRandom(7);
        // Six floats a pair, the start first and then the end: pair 2 fills indexes 12 to 17.
        _points = new float[Pairs * 6];
        for (var i = 0; i < Pairs; i++)
        {
            var a = _map.GetRandomPoint();
            var b = _map.GetRandomPoint();
            new[] { a.X, a.Y, a.Z, b.X, b.Y, b.Z }.CopyTo(_points, i * 6);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _map.LoadNavmeshQuery(null, Map.EmptyNodes);

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int TryPath()
    {
        var corners = 0;
        for (var i = 0; i < Pairs; i++)
        {
            var p = _points.AsSpan(i * 6, 6);
            if (_map.TryPath(p[0], p[1], p[2], p[3], p[4], p[5]))
            {
                // The count is state on the map, so it is read here, after a successful query and
                // before the next TryPath call.
                corners += _map.straightPathCount;
            }
        }
        return corners;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public double TryPathNativeLoop() => Native(0);

    [Benchmark(OperationsPerInvoke = Pairs)]
    public float TryNearestPos()
    {
        var sum = 0f;
        for (var i = 0; i < Pairs; i++)
        {
            // Only the start point of each pair is looked up; the step of six skips its end.
            var p = _points.AsSpan(i * 6, 3);
            _map.TryNearestPos(p[0], p[1], p[2], out var pos);
            sum += pos.Y;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public double TryNearestPosNativeLoop() => Native(1);

    [Benchmark(OperationsPerInvoke = Pairs)]
    public float TryRaycast()
    {
        var sum = 0f;
        for (var i = 0; i < Pairs; i++)
        {
            var p = _points.AsSpan(i * 6, 6);
            // Summing one coordinate and returning the total keeps the results in use, so the JIT
            // cannot discard them.
            sum += _map.TryRaycast(p[0], p[1], p[2], p[3], p[4], p[5]).X;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public double TryRaycastNativeLoop() => Native(2);

    private double Native(int kind)
    {
        // Pinning keeps the garbage collector from moving the array while native code reads it;
        // the pointer is valid only inside this block. The callers pass kind 0 for paths, 1 for
        // nearest points and 2 for raycasts.
        fixed (float* points = _points)
        {
            return NavNative.BenchLoop(_map.GetNavMeshQuery()!.Handle, _map.m_normalFilter.Handle, points, Pairs, kind,
                Pairs);
        }
    }
}
