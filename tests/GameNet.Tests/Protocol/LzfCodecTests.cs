/*
 * Exercises the LZF codec by compressing generated bodies and decompressing them into a fixed
 * 49152-byte block. Body supplies repeatable input, and GuardedBlock supplies an output array
 * whose tail is filled with sentinels, so a write beyond the block shows up after the call. A
 * return of 0 from Decompress stands for failure in these tests, whether the input is empty,
 * malformed or too large for the output.
 */
using Ostrel;

namespace GameNet.Tests.Protocol;

public class LzfCodecTests
{
    private const int Block = 49152;
    private const byte Sentinel = 0x5A;
    private readonly LzfCodec codec = new();

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(Block)]
    public void Round_trips_up_to_a_full_block(int size)
    {
        var body = Body(size);
        var packed = new byte[size + 64];
        var n = codec.Compress(body, packed);
        Assert.InRange(n, 1, packed.Length);

        var output = new byte[Block];
        Assert.Equal(size, codec.Decompress(packed.AsSpan(0, n), output));
        Assert.Equal(body, output.AsSpan(0, size).ToArray());
    }

    [Fact]
    public void A_body_larger_than_the_block_is_an_error_and_writes_nothing_past_it()
    {
        var body = Body(Block + 1);
        var packed = new byte[body.Length + 64];
        var n = codec.Compress(body, packed);
        var guarded = GuardedBlock();

        // The codec gets a span of just the first Block bytes, while the sentinels lie behind it
        // in the same array.
        Assert.Equal(0, codec.Decompress(packed.AsSpan(0, n), guarded.AsSpan(0, Block)));
        Assert.All(guarded.AsSpan(Block).ToArray(), b => Assert.Equal(Sentinel, b));
    }

    [Fact]
    public void Corrupt_input_never_writes_past_the_block()
    {
        // The fixed seed repeats the same damage on every run, so a failure can be reproduced.
        var random = new Random(7);
        var packed = new byte[4096];
        var n = codec.Compress(Body(Block), packed);
        var guarded = GuardedBlock();
        for (var round = 0; round < 2000; round++)
        {
            // A fresh copy each round keeps damage from piling up: one to seven bytes are
            // overwritten, then the input is cut to a random length.
            var input = packed.AsSpan(0, n).ToArray();
            for (var k = random.Next(1, 8); k > 0; k--)
            {
                input[random.Next(input.Length)] = (byte)random.Next(256);
            }
            var length = random.Next(1, input.Length + 1);

            var result = codec.Decompress(input.AsSpan(0, length), guarded.AsSpan(0, Block));

            // Damaged input may still decode, so any count within the block is accepted, not just
            // 0.
            Assert.InRange(result, 0, Block);
        }
        Assert.All(guarded.AsSpan(Block).ToArray(), b => Assert.Equal(Sentinel, b));
    }

    [Fact]
    public void Empty_or_garbage_input_gives_zero()
    {
        var output = new byte[Block];

        Assert.Equal(0, codec.Decompress([], output));
        // A back reference before the start of the output.
        Assert.Equal(0, codec.Decompress([0xE0, 0xFF, 0xFF], output));
        // A literal run longer than the input.
        Assert.Equal(0, codec.Decompress([0x1F, 1, 2], output));
    }

    // Compressible but not trivially so: repeated phrases with a counter.
    private static byte[] Body(int size)
    {
        var body = new byte[size];
        for (var i = 0; i < size; i++)
        {
            // The added 0 to 2 changes every 97 bytes: at i = 97 the phrase gives 'a' and the step
            // adds 1, so the byte is 'b'.
            body[i] = (byte)("packet body "[i % 12] + (i / 97 % 3));
        }
        return body;
    }

    private static byte[] GuardedBlock()
    {
        var guarded = new byte[Block + 4096];
        guarded.AsSpan(Block).Fill(Sentinel);
        return guarded;
    }
}
