/*
 * Makes the packets, lone headers and repeatable bodies that the transport tests send and compare
 * against.
 */
using NetBase;

namespace Net.Tests;

/// <summary>Builds unscrambled packets: the 8-byte header and the body.</summary>
internal static class Packets
{
    /// <summary>
    /// The compressed argument only sets the header flag; the body goes in unchanged.
    /// </summary>
    public static byte[] Build(ushort cmd, ReadOnlySpan<byte> body, ushort module = 0, bool compressed = false)
    {
        var pack = default(NetPack);
        pack.SetModule(module);
        pack.SetCmd(cmd);
        if (compressed)
        {
            pack.SetCompress();
        }

        var bytes = new byte[PacketFrame.HeaderSize + body.Length];
        PacketFrame.Write(bytes, pack, body);
        return bytes;
    }

    /// <summary>A header declaring <paramref name="length"/>, with no body after it.</summary>
    public static byte[] Header(ushort cmd, uint length)
    {
        // Goes around PacketFrame.Write, which would set the length from the body, so a test can
        // declare a false one.
        var pack = default(NetPack);
        pack.SetCmd(cmd);
        pack.SetLength(length);
        var bytes = new byte[8];
        pack.WriteTo(bytes);
        return bytes;
    }

    public static byte[] Body(int length, byte seed)
    {
        var body = new byte[length];
        for (var i = 0; i < length; i++)
        {
            // The cast wraps: with seed 1, index 37 gives 260, stored as 4.
            body[i] = (byte)(seed + (i * 7));
        }

        return body;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
