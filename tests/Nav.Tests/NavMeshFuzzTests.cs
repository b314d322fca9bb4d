using Ostrel;

namespace Nav.Tests;

/// <summary>
/// Random and mutated mesh files must never crash the process (Detour reads tile data without
/// checks, so a bad index that slipped through would) and never make the reader allocate more
/// than a bound. The default run is short; NAV_FUZZ_ITERATIONS asks for a long one.
/// </summary>
public class NavMeshFuzzTests
{
    private static int Iterations =>
        int.TryParse(Environment.GetEnvironmentVariable("NAV_FUZZ_ITERATIONS"), out var n) ? n : 400;

    [Fact]
    public void MutatedAndRandomFilesFailCleanlyWithinAnAllocationBound()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        byte[][] originals = [BakedMaps.Arena, BakedMaps.Field];
        var map = new Map();
        var loaded = 0;
        for (var i = 0; i < Iterations; i++)
        {
            var file = (i % 10) switch
            {
                9 => RandomBytes(random),
                < 4 => MutateGraph(originals[i % 2], random),
                _ => Mutate(originals[i % 2], random),
            };
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (map.InitRecastNavigation(file))
                {
                    loaded++;
                    // Whatever loaded must answer queries without faulting.
                    map.TryPath(5, 0, 5, 25, 0, 25);
                    map.TryRaycast(5, 0, 5, 25, 0, 25);
                    map.TryNearestPos(15, 0, 15, out _);
                    map.TryPathPoint(5, 0, 5, 25, 0, 25, out _);
                }
            }
            catch (InvalidDataException)
            {
                Assert.Null(map.GetNavMesh());
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Decoding keeps a record object per value at worst; the bound is generous but linear.
            Assert.True(allocated < 256L * file.Length + (4 << 20),
                $"seed {seed} case {i}: {allocated} bytes for a {file.Length}-byte file");
        }
        Assert.True(loaded > 0, $"seed {seed}: no mutation loaded, so the queries on odd meshes went untested");
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        var file = (byte[])original.Clone();
        switch (random.Next(4))
        {
            case 0:
                for (var k = random.Next(1, 8); k > 0; k--)
                {
                    file[random.Next(file.Length)] ^= (byte)(1 << random.Next(8));
                }
                return file;
            case 1:
                // An int32 field set to an extreme: counts, lengths, ids and indices.
                var at = random.Next(file.Length - 4);
                int[] extremes = [0, -1, 1, int.MaxValue, int.MinValue, 0x7fff, 0x8000, 0xffff, 65536, 300];
                BitConverter.GetBytes(extremes[random.Next(extremes.Length)]).CopyTo(file, at);
                return file;
            case 2:
                return file[..random.Next(file.Length)];
            default:
                var cut = random.Next(file.Length);
                var insert = new byte[random.Next(1, 16)];
                random.NextBytes(insert);
                return [.. file[..cut], .. insert, .. file[cut..]];
        }
    }

    /// <summary>
    /// A well-formed stream whose tile data has a few numbers changed: this reaches the tile
    /// checks and Detour itself instead of stopping in the decoder.
    /// </summary>
    private static byte[] MutateGraph(byte[] original, Random random)
    {
        var graph = NavMeshFileReader.Read(original);
        var tiles = graph.NavMeshBuilders.Where(t => t != null).Select(t => t!).ToArray();
        int[] extremes = [0, -1, 1, 2, 3, 5, 6, 7, 63, 64, 255, 256, 0x7fff, 0x8000, 0x8001, 0xffff, int.MaxValue, int.MinValue];
        int Value() => random.Next(3) == 0 ? extremes[random.Next(extremes.Length)] : random.Next(-4, 300);
        for (var k = random.Next(1, 4); k > 0; k--)
        {
            var tile = tiles[random.Next(tiles.Length)];
            var h = tile.Header;
            switch (random.Next(12))
            {
                case 0: tile.NavPolys[random.Next(h.PolyCount)].Verts[random.Next(6)] = Value(); break;
                case 1: tile.NavPolys[random.Next(h.PolyCount)].Neis[random.Next(6)] = Value(); break;
                case 2: tile.NavPolys[random.Next(h.PolyCount)].VertCount = (short)Value(); break;
                case 3: tile.NavPolys[random.Next(h.PolyCount)]._areaAndType = (short)Value(); break;
                case 4 when h.DetailTriCount > 0: tile.NavDTris[random.Next(tile.NavDTris.Length)] = (short)Value(); break;
                case 5: tile.NavDMeshes[random.Next(h.DetailMeshCount)].TriBase = Value(); break;
                case 6: tile.NavDMeshes[random.Next(h.DetailMeshCount)].VertCount = (short)Value(); break;
                case 7 when h.BVNodeCount > 0: tile.NavBvTree[random.Next(h.BVNodeCount)].I = Value(); break;
                case 8 when h.BVNodeCount > 0: tile.NavBvTree[random.Next(h.BVNodeCount)].BMax[random.Next(3)] = Value(); break;
                case 9 when h.OffMeshConCount > 0: tile.OffMeshCons[random.Next(h.OffMeshConCount)].Poly = Value(); break;
                case 10: h.OffMeshBase = Value(); break;
                default: tile.NavVerts[random.Next(tile.NavVerts.Length)] = random.NextSingle() * 200 - 50; break;
            }
        }
        return NavMeshFileWriter.Write(graph);
    }

    private static byte[] RandomBytes(Random random)
    {
        var file = new byte[random.Next(0, 512)];
        random.NextBytes(file);
        if (file.Length > 17)
        {
            // Start like a real stream so the decoder gets past the header now and then.
            byte[] header = [0, 1, 0, 0, 0, 0xff, 0xff, 0xff, 0xff, 1, 0, 0, 0, 0, 0, 0, 0];
            header.CopyTo(file, 0);
        }
        return file;
    }
}
