using NetBase;

namespace Net.Tests;

public sealed class EncryptionTests
{
    // A key other than the default, so the tests show the scrambler uses the key it was given.
    private readonly Encryption scrambler = new(0xA7);

    [Fact]
    public void TheDefaultKeyIsTheServersKey() => Assert.Equal(0x5A, new Encryption().Key);

    /// <summary>Every length across the vector widths and their tails, at odd offsets, against a plain loop.</summary>
    [Fact]
    public void ScramblingInPlaceMatchesAByteLoopAndLeavesTheRestAlone()
    {
        var random = new Random(1234);
        for (var length = 0; length <= 300; length++)
        {
            var offset = random.Next(0, 5);
            var original = new byte[offset + length + 3];
            random.NextBytes(original);
            var buffer = (byte[])original.Clone();

            scrambler.encryption(buffer, offset, length, buffer);

            for (var i = 0; i < original.Length; i++)
            {
                var inside = i >= offset && i < offset + length;
                Assert.Equal(inside ? (byte)(original[i] ^ scrambler.Key) : original[i], buffer[i]);
            }

            scrambler.encryption(buffer, offset, length, buffer);
            Assert.Equal(original, buffer);
        }
    }

    [Fact]
    public void ScramblingIntoAnotherArrayLeavesTheSourceAsItWas()
    {
        var source = Packets.Body(100, 3);
        var target = new byte[100];

        scrambler.encryption(source, 10, 80, target);

        Assert.Equal(Packets.Body(100, 3), source);
        Assert.All(Enumerable.Range(10, 80), i => Assert.Equal((byte)(source[i] ^ scrambler.Key), target[i]));
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(0, target[i]));
    }
}
