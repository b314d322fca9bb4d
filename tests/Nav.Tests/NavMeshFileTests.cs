/*
 * Checks the navmesh file format from raw bytes to a map that answers queries. Most tests read a
 * baked map into an object graph with NavMeshFileReader, change that graph, turn it back into
 * bytes with NavMeshFileWriter and load the bytes into a Map. The result is judged by queries, or
 * by taking the loaded mesh apart with NavMeshSerializer.Decompose. Refusal comes in two forms:
 * damaged data throws InvalidDataException, while mesh parameters that Detour can't accept, a null
 * asset or a missing file make the load return false.
 */
using System.Runtime.Serialization.Formatters.Binary;
using Engine;
using Ostrel;

namespace Nav.Tests;

public class NavMeshFileTests
{
    [Fact]
    public void BakedFieldHasSeveralTilesJumpLinksAndAreasWithDifferentFlags()
    {
        var graph = NavMeshFileReader.Read(BakedMaps.Field);
        var tiles = graph.NavMeshBuilders.Where(t => t != null).Select(t => t!).ToList();
        Assert.Equal(9, tiles.Count);
        // Nine tiles in sixteen slots leave seven null slots, so this map also exercises null
        // array elements in the reader and writer.
        Assert.Equal(16, graph.NavMeshBuilders.Length);
        Assert.Equal(2, tiles.Sum(t => t.Header.OffMeshConCount));
        var areaFlags = tiles.SelectMany(t => t.NavPolys).Select(p => (p.Area, p.Flags)).Distinct().ToHashSet();
        Assert.Contains((0, 1), areaFlags);
        Assert.Contains((1, 2), areaFlags);
        Assert.Contains((2, 1), areaFlags);
        Assert.Contains((4, 1), areaFlags);
        Assert.Contains((5, 22), areaFlags);
    }

    [Fact]
    public void OurWriterReproducesWhatItReads()
    {
        // The round trip is byte for byte, which lets other tests compare two graphs by writing
        // both and comparing the bytes.
        var again = NavMeshFileWriter.Write(NavMeshFileReader.Read(BakedMaps.Field));
        Assert.Equal(BakedMaps.Field, again);
    }

    [Fact]
    public void FilesFromDotNetsBinaryFormatterLoadLikeOurs()
    {
        var graph = NavMeshFileReader.Read(BakedMaps.Field);
        byte[] formatted;
        using (var stream = new MemoryStream())
        {
            new BinaryFormatter().Serialize(stream, graph);
            formatted = stream.ToArray();
        }
        // The formatter must lay the same graph out differently, otherwise the second load below
        // would only repeat the first.
        Assert.NotEqual(BakedMaps.Field, formatted);

        var ours = BakedMaps.Load(BakedMaps.Field);
        var theirs = BakedMaps.Load(formatted);
        // Same mesh: taking both apart gives the same file, and the same queries give the same answers.
        Assert.Equal(NavMeshFileWriter.Write(NavMeshSerializer.Decompose(ours.GetNavMesh()!)),
            NavMeshFileWriter.Write(NavMeshSerializer.Decompose(theirs.GetNavMesh()!)));
        Assert.True(ours.TryPath(10, 0, 30, 30, 0, 30));
        Assert.True(theirs.TryPath(10, 0, 30, 30, 0, 30));
        // Each path point takes three floats in m_navPath, so only the first straightPathCount * 3
        // entries belong to this path; the rest of the buffer is left out.
        Assert.Equal(ours.m_navPath.Take(ours.straightPathCount * 3), theirs.m_navPath.Take(theirs.straightPathCount * 3));
    }

    /// <summary>Maps the type names our writer records to the classes here.</summary>
    private sealed class GraphBinder : System.Runtime.Serialization.SerializationBinder
    {
        /// <summary>
        /// The assembly name is ignored. The serializer is matched by its bare name and other types
        /// are looked up in the assembly that holds Detour.Poly. GetType gives null for an unknown
        /// name, and the formatter then falls back to its own type lookup.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) =>
            typeName == nameof(NavMeshSerializer) ? typeof(NavMeshSerializer) : typeof(Detour.Poly).Assembly.GetType(typeName);
    }

    [Fact]
    public void DotNetsBinaryFormatterReadsOurFiles()
    {
        var formatter = new BinaryFormatter { Binder = new GraphBinder() };
        using var stream = new MemoryStream(BakedMaps.Field);
        var graph = (NavMeshSerializer)formatter.Deserialize(stream);
        Assert.Equal(BakedMaps.Field, NavMeshFileWriter.Write(graph));
    }

    [Fact]
    public void NullSlotsBetweenTilesLoadTheOtherTiles()
    {
        var graph = NavMeshFileReader.Read(BakedMaps.Field);
        var tiles = graph.NavMeshBuilders.Where(t => t != null).ToArray();
        var spread = new Detour.NavMeshBuilder?[16];
        for (var i = 0; i < tiles.Length; i++)
        {
            // The first seven tiles go to the odd slots 1, 3, up to 13, and the last two to 15 and
            // 14. Slot 0 and the even slots up to 12 stay null, so a loader that stopped at the
            // first null would load nothing.
            spread[i < 7 ? i * 2 + 1 : 15 - (i - 7)] = tiles[i];
        }
        graph.NavMeshBuilders = spread;
        var map = BakedMaps.Load(NavMeshFileWriter.Write(graph));
        var loaded = NavMeshSerializer.Decompose(map.GetNavMesh()!).NavMeshBuilders.Count(t => t != null);
        Assert.Equal(9, loaded);
        // The path runs diagonally across the map, so it needs links between tiles and not just
        // the presence of nine tiles.
        Assert.True(map.TryPath(5, 0, 5, 90, 0, 90));
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 7)]
    public void TileWithBadMagicOrVersionIsMissingWhileOthersWork(int magic, int version)
    {
        var graph = NavMeshFileReader.Read(BakedMaps.Field);
        var centre = graph.NavMeshBuilders.First(t => t is { Header.X: 1, Header.Y: 1 })!;
        centre.Header.Magic = magic;
        centre.Header.Version = version;
        // Unlike the index errors in BadTiles, a wrong magic or version doesn't fail the load;
        // only that tile is left out.
        var map = BakedMaps.Load(NavMeshFileWriter.Write(graph));

        Assert.Equal(8, NavMeshSerializer.Decompose(map.GetNavMesh()!).NavMeshBuilders.Count(t => t != null));
        Assert.False(map.TryNearestPos(48, 0, 48, out _));
        Assert.True(map.TryNearestPos(10, 0, 10, out _));
        // Both ends have z = 10, so the route can pass beside the missing centre tile.
        Assert.True(map.TryPath(10, 0, 10, 80, 0, 10));
    }

    [Fact]
    public void SecondMapReplacesTheFirst()
    {
        var map = BakedMaps.Load(BakedMaps.Field);
        Assert.True(map.TryNearestPos(60, 0, 60, out _));
        Assert.True(map.InitRecastNavigation(BakedMaps.Arena));
        // The point (60, 60) exists on the field but not on the arena, so a miss here shows that
        // no tile of the first map was left behind.
        Assert.False(map.TryNearestPos(60, 0, 60, out _));
        Assert.True(map.TryNearestPos(5, 0, 5, out _));
        Assert.Single(NavMeshSerializer.Decompose(map.GetNavMesh()!).NavMeshBuilders, t => t != null);
    }

    [Fact]
    public void TextAssetVariantLoadsItsBytesAndAMissingAssetKeepsTheMap()
    {
        var map = BakedMaps.Load(BakedMaps.Arena);
        using var log = new LogCapture();
        // The cast selects the TextAsset overload, because a bare null would fit the byte array
        // overload as well. A null asset returns false without logging and before the current mesh
        // is touched.
        Assert.False(map.InitRecastNavigation((TextAsset?)null));
        Assert.Empty(log.Entries);
        Assert.True(map.TryNearestPos(5, 0, 5, out _));

        Assert.True(map.InitRecastNavigation(new TextAsset("field", BakedMaps.Field)));
        Assert.True(map.TryNearestPos(60, 0, 60, out _));
    }

    /// <summary>
    /// Each function receives the intact file and returns a damaged copy, so the shared baked bytes
    /// stay unchanged. The last row keeps the length and replaces only the first byte, which
    /// carries the type of the first record.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Malformed => new()
    {
        { "zero bytes", _ => [] },
        { "truncated", f => f[..(f.Length / 2)] },
        { "no message end", f => f[..^1] },
        { "not a header", f => [0x42, .. f[1..]] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedStreamFailsClearlyAndLeavesNoMesh(string what, Func<byte[], byte[]> damage)
    {
        // A good map is loaded first, so the null checks below show that a failed load also drops
        // the mesh that was there before.
        var map = BakedMaps.Load(BakedMaps.Arena);
        var error = Assert.Throws<InvalidDataException>(() => map.InitRecastNavigation(damage(BakedMaps.Arena)));
        Assert.StartsWith("navmesh file", error.Message);
        Assert.Null(map.GetNavMesh());
        Assert.Null(map.GetNavMeshQuery());
        Assert.False(map.TryNearestPos(5, 0, 5, out _), what);
        Assert.False(map.TryPath(5, 0, 5, 6, 0, 6));
    }

    /// <summary>
    /// Each row pairs one edit with a part of the expected message. Many edits sit exactly one past
    /// the limit: vertex indices end at VertCount - 1, while neighbours are stored plus one, so
    /// PolyCount is still valid and PolyCount + 1 is not. A negative tree index is a jump; from
    /// node 0 a jump of BVNodeCount lands on the end, and one more overshoots it. Detail triangles
    /// take four values, the fourth holding the edge flags, hence the loop from 3 in steps of 4.
    /// </summary>
    public static TheoryData<string, Action<Detour.NavMeshBuilder>, string> BadTiles => new()
    {
        { "vertex index", t => t.NavPolys[0].Verts[1] = t.Header.VertCount, "polygon vertex index" },
        { "neighbour", t => t.NavPolys[0].Neis[0] = t.Header.PolyCount + 1, "polygon neighbour" },
        { "detail range", t => t.NavDMeshes[0].TriBase = t.Header.DetailTriCount, "detail TriBase" },
        { "detail vertex", t => t.NavDTris[0] = 250, "detail triangle vertex" },
        { "detail boundary", t => { for (var i = 3; i < t.NavDTris.Length; i += 4) { t.NavDTris[i] = 0; } }, "without a boundary edge" },
        { "tree leaf", t => t.NavBvTree[0].I = t.Header.PolyCount, "tree node index" },
        { "tree escape", t => t.NavBvTree[0].I = -(t.Header.BVNodeCount + 1), "tree node index" },
        { "count", t => t.Header.VertCount += 1, "NavVerts" },
        { "polygon size", t => t.NavPolys[0].VertCount = 7, "polygon VertCount" },
        // Finite, but far enough out that Detour's nearest-edge search overflowed and crashed (found by the fuzzer).
        { "vertex far out", t => t.NavVerts[6] = 1e30f, "NavVerts holds a coordinate" },
        { "vertex not a number", t => t.NavVerts[7] = float.NaN, "NavVerts holds a coordinate" },
    };

    [Theory]
    [MemberData(nameof(BadTiles))]
    public void TileIndicesThatWouldReadOutOfBoundsMakeTheFileInvalid(string what, Action<Detour.NavMeshBuilder> damage, string message)
    {
        var graph = NavMeshFileReader.Read(BakedMaps.Arena);
        damage(graph.NavMeshBuilders[0]!);
        // The writer accepts the damaged graph as it is, so the exception has to come from the
        // loading side.
        var file = NavMeshFileWriter.Write(graph);
        var map = BakedMaps.Load(BakedMaps.Field);
        var error = Assert.Throws<InvalidDataException>(() => map.InitRecastNavigation(file));
        Assert.Contains(message, error.Message);
        Assert.Null(map.GetNavMesh());
        Assert.False(map.TryNearestPos(10, 0, 10, out _), what);
    }

    [Fact]
    public void ParametersThatDoNotFitThirtyTwoBitReferencesFailToLoadWithTheReason()
    {
        var graph = NavMeshFileReader.Read(BakedMaps.Arena);
        // Four tiles need 2 bits and 1 << 21 polygons need 21, which leaves 32 - 23 = 9 bits for
        // the salt. Detour demands at least 10, so this is one bit too many.
        graph.Param.MaxTiles = 4;
        graph.Param.MaxPolys = 1 << 21;
        using var log = new LogCapture();
        var map = new Map { SceneName = "arena" };
        Assert.False(map.InitRecastNavigation(NavMeshFileWriter.Write(graph)));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("do not fit Detour's 32-bit polygon references", StringComparison.Ordinal));
        // The scene name follows the message text without a space, so this string must match
        // exactly as it stands.
        Assert.True(log.Contains(LogLevel.Error, "load navmesh failarena"));
        Assert.Null(map.GetNavMesh());
    }

    [Fact]
    public void DeclaredSizesAreCheckedBeforeAnythingIsAllocated()
    {
        // A tiny file whose tile array claims 100 million slots, all of them one run of nulls.
        var graph = NavMeshFileReader.Read(BakedMaps.Arena);
        // A run of more than 255 nulls needs the record with a four-byte count, which is the one
        // IndexOfNullRun searches for.
        graph.Param.MaxTiles = 300;
        graph.NavMeshBuilders = new Detour.NavMeshBuilder?[300];
        var file = NavMeshFileWriter.Write(graph);
        var at = IndexOfNullRun(file, 300);
        BitConverter.GetBytes(100_000_000).CopyTo(file, at + 1);
        // The array's length stands before its elements, so the last 300 ahead of the null run is
        // that length. Both numbers are raised together so that they still agree with each other.
        var lengthAt = LastIndexOf(file, BitConverter.GetBytes(300), at);
        BitConverter.GetBytes(100_000_000).CopyTo(file, lengthAt);

        // The counter covers this thread alone, so tests running in parallel don't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => NavMeshFileReader.Read(file));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("100000000", error.Message);
        // A hundred million references would take hundreds of megabytes, so staying under 1 MiB
        // proves the size was refused before the array was created.
        Assert.True(allocated < 1 << 20, $"allocated {allocated} bytes");
    }

    [Fact]
    public void APrimitiveArrayClaimingMoreThanTheStreamHoldsIsNotAllocated()
    {
        // The first float array record (type 15, id, length, element type 11): claim 100 million.
        var file = (byte[])BakedMaps.Arena.Clone();
        // The length must lie between 1 and 99 so that a chance pair of bytes 15 and 11 is
        // unlikely to match. Stopping ten bytes early keeps i + 9 inside the file.
        var at = Enumerable.Range(0, file.Length - 10).First(i => file[i] == 15 && file[i + 9] == 11
            && BitConverter.ToInt32(file, i + 5) is > 0 and < 100);
        BitConverter.GetBytes(100_000_000).CopyTo(file, at + 5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => NavMeshFileReader.Read(file));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 4 << 20, $"allocated {allocated} bytes");
    }

    [Fact]
    public void FullPathVariantReportsUnreadableAndEmptyFiles()
    {
        var dir = Directory.CreateTempSubdirectory("navfile");
        try
        {
            var map = new Map();
            using var log = new LogCapture();
            var missing = Path.Combine(dir.FullName, "missing.navmesh");
            Assert.False(map.InitRecastNavigationByFullPath(missing));
            Assert.True(log.Contains(LogLevel.Error, "read navmesh bson file fail. " + missing));

            var good = Path.Combine(dir.FullName, "arena.navmesh");
            File.WriteAllBytes(good, BakedMaps.Arena);
            // The same Map is used again after the failed read, so a missing file must not prevent
            // a later load.
            Assert.True(map.InitRecastNavigationByFullPath(good));
            Assert.True(map.TryNearestPos(5, 0, 5, out _));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Finds the record byte 14 followed by the count in little-endian order; for 300 that is 14,
    /// 44, 1, 0, 0. The result is the position of the record byte, so the count starts one further
    /// on, and it is -1 if there is no match.
    /// </summary>
    private static int IndexOfNullRun(byte[] file, int count)
    {
        var pattern = new byte[] { 14 }.Concat(BitConverter.GetBytes(count)).ToArray();
        return file.AsSpan().IndexOf(pattern);
    }

    /// <summary>
    /// The match must end at or before the given position, because the search sees only the bytes
    /// ahead of it.
    /// </summary>
    private static int LastIndexOf(byte[] file, byte[] pattern, int before) => file.AsSpan(0, before).LastIndexOf(pattern);
}
