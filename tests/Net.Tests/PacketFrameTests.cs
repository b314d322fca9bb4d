/*
 * Checks both directions of packet framing on plain byte arrays, without a socket. Read needs the
 * eight header bytes before it can judge the length, which counts the header too. Write works out
 * that length itself and returns the bytes written, or 0.
 */
using NetBase;

namespace Net.Tests;

public sealed class PacketFrameTests
{
    /// <summary>What the reader makes of the held bytes: a declared length and how many bytes are there.</summary>
    [Theory]
    [InlineData(0u, 0, FrameStatus.NeedMore)]
    [InlineData(20u, 7, FrameStatus.NeedMore)]
    [InlineData(8u, 8, FrameStatus.Complete)]
    [InlineData(20u, 19, FrameStatus.NeedMore)]
    [InlineData(20u, 20, FrameStatus.Complete)]
    [InlineData(20u, 30, FrameStatus.Complete)]
    [InlineData(7u, 8, FrameStatus.BadLength)]
    [InlineData(49152u, 8, FrameStatus.NeedMore)]
    [InlineData(49153u, 8, FrameStatus.BadLength)]
    public void TheReaderTellsAWholePacketFromAPartOneAndABadHeader(uint declared, int held, FrameStatus expected)
    {
        var bytes = new byte[Math.Max(held, 8)];
        var pack = default(NetPack);
        pack.SetCmd(77);
        pack.SetLength(declared);
        pack.WriteTo(bytes);

        // Lengths from 8 to 49152 are valid: with 8 bytes held, 49152 waits for more, while 49153
        // is refused without waiting for a body.
        var status = PacketFrame.Read(bytes.AsSpan(0, held), out var header);

        Assert.Equal(expected, status);
        // Below eight bytes the header comes back zeroed; otherwise it is filled in, even when its
        // length is bad.
        Assert.Equal(held >= 8 ? (77, declared) : (0, 0u), (header.GetCmd(), header.GetLength()));
    }

    [Fact]
    public void TheWriterSetsTheLengthAndWritesNothingWhenThePacketDoesNotFit()
    {
        var pack = default(NetPack);
        pack.SetModule(3);
        pack.SetCmd(0x1234);
        pack.SetCompress();
        var body = Packets.Body(5, 1);
        var destination = new byte[14];

        Assert.Equal(13, PacketFrame.Write(destination, pack, body));
        Assert.Equal(FrameStatus.Complete, PacketFrame.Read(destination, out var written));
        Assert.Equal((0x1234, 3, true, 13u), (written.GetCmd(), written.GetModule(), written.IsCompressed(), written.GetLength()));
        Assert.Equal(body, destination[8..13]);

        // One byte short of 8 + 5 = 13.
        var small = new byte[12];
        Assert.Equal(0, PacketFrame.Write(small, pack, body));
        Assert.All(small, b => Assert.Equal(0, b));
    }
}
