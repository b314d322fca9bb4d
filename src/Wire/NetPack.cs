using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace NetBase;

/// <summary>
/// The 8-byte packet header: command (bits 0-15), module id (bits 16-30) and compressed flag
/// (bit 31) in <see cref="cmdAndFlag"/>, then the whole packet's length, header included. On the
/// wire it is the little-endian image of the two words.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct NetPack
{
    private const uint CompressBit = 0x8000_0000;

    public uint cmdAndFlag;
    public uint length;

    public NetPack(uint cmdAndFlag, uint length)
    {
        this.cmdAndFlag = cmdAndFlag;
        this.length = length;
    }

    public void SetLength(uint len) => length = len;

    public readonly uint GetLength() => length;

    public void SetCmd(ushort cmd) => cmdAndFlag = BitOP.MMO_MAKELONG(cmd, BitOP.MMO_HIWORD(cmdAndFlag));

    public readonly ushort GetCmd() => BitOP.MMO_LOWORD(cmdAndFlag);

    /// <summary>Replaces the module bits and keeps the compressed flag as it was.</summary>
    public void SetModule(ushort module)
    {
        var high = (ushort)(module | (BitOP.MMO_HIWORD(cmdAndFlag) & 0x8000));
        cmdAndFlag = BitOP.MMO_MAKELONG(BitOP.MMO_LOWORD(cmdAndFlag), high);
    }

    public readonly ushort GetModule() => (ushort)(BitOP.MMO_HIWORD(cmdAndFlag) & 0x7FFF);

    public void SetCompress() => cmdAndFlag |= CompressBit;

    public void ClearCompress() => cmdAndFlag &= ~CompressBit;

    public readonly bool IsCompressed() => (cmdAndFlag & CompressBit) != 0;

    /// <summary>Reads a header from the first 8 bytes of <paramref name="source"/>.</summary>
    public static NetPack ReadFrom(ReadOnlySpan<byte> source) =>
        new(BinaryPrimitives.ReadUInt32LittleEndian(source), BinaryPrimitives.ReadUInt32LittleEndian(source[4..]));

    /// <summary>Writes the header's 8 bytes to the start of <paramref name="destination"/>.</summary>
    public readonly void WriteTo(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, cmdAndFlag);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], length);
    }
}
