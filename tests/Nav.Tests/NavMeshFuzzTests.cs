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
            var file = i % 10 == 9 ? RandomBytes(random) : Mutate(originals[i % 2], random);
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
