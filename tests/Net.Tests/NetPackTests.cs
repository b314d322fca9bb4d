/*
 * Checks the packet header, a struct of two 32-bit words. The first holds the command in its low
 * 16 bits, the module in the next 15 and the compress flag in the top bit; the second holds the
 * length.
 */
using NetBase;

namespace Net.Tests;

public sealed class NetPackTests
{
    /// <summary>
    /// Module 5 with the flag set is 0x8005, which goes out as 05 80. The third row has the module
    /// at its 15-bit maximum, and its length 49152 is 0xC000, written 00 C0 00 00.
    /// </summary>
    [Theory]
    [InlineData((ushort)0x1234, (ushort)5, false, 20u, new byte[] { 0x34, 0x12, 0x05, 0x00, 20, 0, 0, 0 })]
    [InlineData((ushort)0x1234, (ushort)5, true, 20u, new byte[] { 0x34, 0x12, 0x05, 0x80, 20, 0, 0, 0 })]
    [InlineData((ushort)0xFFFF, (ushort)0x7FFF, true, 49152u, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0xC0, 0, 0 })]
    [InlineData((ushort)9, (ushort)0, false, 8u, new byte[] { 9, 0, 0, 0, 8, 0, 0, 0 })]
    public void TheHeaderIsTheLittleEndianImageOfItsTwoWords(ushort cmd, ushort module, bool compressed, uint length, byte[] wire)
    {
        var pack = default(NetPack);
        pack.SetModule(module);
        pack.SetCmd(cmd);
        if (compressed)
        {
            pack.SetCompress();
        }

        pack.SetLength(length);
        var bytes = new byte[8];
        pack.WriteTo(bytes);

        Assert.Equal(wire, bytes);
        var read = NetPack.ReadFrom(wire);
        Assert.Equal(cmd, read.GetCmd());
        Assert.Equal(module, read.GetModule());
        Assert.Equal(compressed, read.IsCompressed());
        Assert.Equal(length, read.GetLength());
        Assert.Equal(8, System.Runtime.InteropServices.Marshal.SizeOf<NetPack>());
    }

    [Fact]
    public void SettersChangeOnlyTheirOwnBits()
    {
        var pack = default(NetPack);
        pack.SetCompress();
        pack.SetModule(0x7FFF);
        // Writing 3 over 0x7FFF shows that the old module bits are cleared, not merged, and that
        // the neighbouring flag survives.
        pack.SetModule(3);
        Assert.True(pack.IsCompressed());
        Assert.Equal(3, pack.GetModule());

        pack.SetCmd(0xBEEF);
        pack.SetCmd(0x0102);
        Assert.Equal(0x0102, pack.GetCmd());
        Assert.Equal(3, pack.GetModule());
        Assert.True(pack.IsCompressed());

        pack.ClearCompress();
        Assert.False(pack.IsCompressed());
        Assert.Equal(0x0003_0102u, pack.cmdAndFlag);
    }

    [Fact]
    public void WordHelpersSplitAndJoinHalves()
    {
        Assert.Equal(0xABCD, BitOP.MMO_HIWORD(0xABCD_1234));
        Assert.Equal(0x1234, BitOP.MMO_LOWORD(0xABCD_1234));
        // The low half is the first argument.
        Assert.Equal(0xABCD_1234u, BitOP.MMO_MAKELONG(0x1234, 0xABCD));
    }
}
