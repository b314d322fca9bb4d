using Net.Tests;
using NetBase;

namespace Ostrel.Fuzz.Targets;

/// <summary>
/// Received bytes cut into packets as the transport cuts them, each compressed body decompressed
/// into a packet-sized buffer as the game network does. The cutter must only ever answer with a
/// packet that lies inside the held bytes and whose length is in range.
/// </summary>
public sealed class PacketTarget : FuzzTarget
{
    private readonly LzfCodec codec = new();
    private readonly byte[] decompressed = new byte[NetPackLenght.MAX_NET_PACK_LENGTH];

        public override void Run(byte[] input)
    {
        var at = 0;
        while (true)
        {
            var status = PacketFrame.Read(input.AsSpan(at), out var pack);
            if (status != FrameStatus.Complete)
            {
                return;
            }

            var length = (int)pack.GetLength();
            if (length < PacketFrame.HeaderSize || length > NetPackLenght.MAX_NET_PACK_LENGTH || length > input.Length - at)
            {
                throw new InvalidOperationException($"a complete packet of {length} bytes at {at} of {input.Length}");
            }

            var body = input.AsSpan(at + PacketFrame.HeaderSize, length - PacketFrame.HeaderSize);
            if (pack.IsCompressed() && codec.Decompress(body, decompressed) > decompressed.Length)
            {
                throw new InvalidOperationException("the decompressed body is larger than its buffer");
            }

            at += length;
        }
    }

    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        var body = Packets.Body(200, 3);
        var compressed = new byte[256];
        var size = codec.Compress(body, compressed);
        var plain = Packets.Build(3, body);
        yield return ("one.bin", plain);
        yield return ("two-and-a-part.bin", Packets.Concat(plain, Packets.Build(9, compressed.AsSpan(0, size), compressed: true), plain[..5]));
        yield return ("header-only.bin", Packets.Build(1, []));
    }
}
