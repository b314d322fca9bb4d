/*
 * Compares two native raycasts, NavNative.Raycast and NavNative.RaycastLibrary, through one helper
 * that gives both the same start polygon, filter and buffer size. One test casts many seeded
 * random rays over the baked maps, and the other uses a small hand-made mesh whose neighbour links
 * form a loop.
 */
using System.Numerics;
using Ostrel;

namespace Nav.Tests;

/// <summary>
/// The shim's surface raycast against Detour's own: the same answers on sound meshes, and an
/// answer (a full buffer) where Detour's would never return.
/// </summary>
public unsafe class RaycastTests
{
    /// <summary>
    /// Record equality would compare Path by reference, so two casts have to be compared field by
    /// field.
    /// </summary>
    private record struct Cast(uint Status, float T, Vector3 Normal, uint[] Path);

    private static Cast Run(Map map, bool library, Vector3 from, Vector3 to, int maxPath = 512)
    {
        Assert.True(map.FindNearestPos(from, out var start, out var startRef));
        var path = new uint[maxPath];
        float t;
        Vector3 normal;
        int count;
        // The managed array must stay pinned while native code writes to it. The other outputs are
        // locals on the stack, whose addresses can be taken directly.
        fixed (uint* p = path)
        {
            var query = map.GetNavMeshQuery()!.Handle;
            var filter = map.m_normalFilter.Handle;
            var status = library
                ? NavNative.RaycastLibrary(query, (uint)startRef, (float*)&start, (float*)&to, filter, &t, (float*)&normal, p, &count, maxPath)
                : NavNative.Raycast(query, (uint)startRef, (float*)&start, (float*)&to, filter, &t, (float*)&normal, p, &count, maxPath);
            return new Cast(status, t, normal, path[..count]);
        }
    }

    [Theory]
    [InlineData("field")]
    [InlineData("arena")]
    public void AnswersLikeDetoursRaycastOnBakedMaps(string name)
    {
        var map = BakedMaps.Load(name == "field" ? BakedMaps.Field : BakedMaps.Arena);
        // Both random sources start from a fixed seed, so a failing ray can be repeated.
        NavNative.SeedRandom(5);
        var random = new Random(5);
        var walls = 0;
        for (var i = 0; i < 2000; i++)
        {
            var from = map.GetRandomPoint();
            var to = random.Next(3) == 0 ? map.GetRandomPoint() : from + new Vector3(random.NextSingle() * 60 - 30, 0, random.NextSingle() * 60 - 30);
            // About one ray in eight gets room for only three polygons, so that the branch for a
            // full buffer is reached.
            var maxPath = random.Next(8) == 0 ? 3 : 512;
            var ours = Run(map, library: false, from, to, maxPath);
            var theirs = Run(map, library: true, from, to, maxPath);
            if (DtStatus.HasDetail(theirs.Status, DtStatus.BufferTooSmall))
            {
                // A full buffer: Detour walks on past it, this cast stops there.
                Assert.Equal(theirs.Path, ours.Path);
                Assert.True(DtStatus.HasDetail(ours.Status, DtStatus.BufferTooSmall));
                continue;
            }
            Assert.Equal(theirs.Status, ours.Status);
            Assert.Equal(theirs.T, ours.T);
            Assert.Equal(theirs.Normal, ours.Normal);
            Assert.Equal(theirs.Path, ours.Path);
            walls += ours.T < 1 ? 1 : 0;
        }
        // Guards against a run in which nearly every ray reached its target, since T below 1 marks
        // a hit on the way.
        Assert.True(walls > 50, $"only {walls} casts met a wall");
    }

    [Fact]
    public void NeighbourLinksThatLoopEndInAFullBufferInsteadOfHanging()
    {
        // Quad 1's east edge leads back to quad 0, so a ray east from quad 0 goes round for ever.
        var graph = HandMadeMesh.Strips((0, 3));
        // Neighbours are stored plus one, so the value 1 means polygon 0.
        graph.NavMeshBuilders[0]!.NavPolys[1].Neis[2] = 1;
        var map = BakedMaps.Load(NavMeshFileWriter.Write(graph));
        var cast = Run(map, library: false, new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 0.5f));
        Assert.True(DtStatus.HasDetail(cast.Status, DtStatus.BufferTooSmall));
        Assert.Equal(512, cast.Path.Length);
        Assert.True(map.TryNearestPos(0.5f, 0, 0.5f, out var start));
        // The map answers a cast that filled its buffer with the start position, as if the ray had
        // not moved.
        Assert.Equal(start, map.TryRaycast(0.5f, 0, 0.5f, 2.5f, 0, 0.5f));
    }
}
