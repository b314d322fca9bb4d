/*
 * Drives real sessions over a loopback connection with seeded random input and checks what the
 * host's callback records. One test builds valid packets, sends them in arbitrary slices and
 * compares every delivery with the bytes that were sent. The other feeds noise to one short-lived
 * session after another while a second session keeps exchanging packets. Nothing arrives unless
 * the host's passes run, so each wait goes through `PassUntil` and the sends take `net.Pass` to
 * keep a full socket moving.
 */
using NetBase;

namespace Net.Tests;

/// <summary>Property runs with fixed seeds: arbitrary cuts of a valid stream, and garbage.</summary>
public sealed class StreamFaultTests
{
    [Fact]
    public void RandomPacketsCutIntoRandomReadsArriveIntactAndInOrder()
    {
        // All sizes, contents and cuts come from this one generator, so adding or reordering a
        // draw changes everything after it.
        var random = new Random(20261223);
        using var net = new Loopback();
        var (session, peer) = net.Connect();
        var expected = new List<byte[]>();
        // Running total over all rounds, since it is compared with `DeliveredBytes`, which also
        // keeps growing.
        long sent = 0;
        byte[]? buffer = null;
        var held = 0;

        for (var round = 0; round < 200; round++)
        {
            var stream = new List<byte>();
            for (var count = random.Next(1, 30); count > 0; count--)
            {
                var packet = Packets.Build(
                    (ushort)random.Next(0, 65536),
                    RandomBody(random),
                    module: (ushort)random.Next(0, 0x8000),
                    compressed: random.Next(2) == 1);
                expected.Add(packet);
                stream.AddRange(packet);
            }

            // Each cut is sent and fully read before the next, so every read ends at a cut.
            var bytes = stream.ToArray();
            for (var pos = 0; pos < bytes.Length;)
            {
                var size = Math.Min(bytes.Length - pos, ChunkSize(random));
                peer.Send(bytes.AsSpan(pos, size), net.Pass);
                pos += size;
                sent += size;
                net.PassUntil(
                    () =>
                    {
                        session.GetRecvData(ref buffer, ref held);
                        // Bytes of a packet still incomplete count as held. After a cut 5 bytes
                        // into a first packet, 0 delivered + 5 held equals 5 sent.
                        return net.Callback.DeliveredBytes + held == sent;
                    },
                    $"read of round {round}");
            }
        }

        Assert.Equal(expected.Count, net.Callback.Received.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            var (_, pack, body) = net.Callback.Received[i];
            // Rebuilds the packet from its parsed 8-byte header and its body, so a wrong header
            // field fails as surely as a wrong body.
            var wire = new byte[8 + body.Length];
            pack.WriteTo(wire);
            body.CopyTo(wire, 8);
            Assert.Equal(expected[i], wire);
        }

        Assert.Empty(net.Callback.Closes);
    }

    [Fact]
    public void GarbageEndsItsSessionOnceAndLeavesTheOtherWorking()
    {
        var random = new Random(77);
        using var net = new Loopback();
        var (good, goodPeer) = net.Connect(2);
        var garbageSessions = new List<NetSession>();

        for (var round = 0; round < 40; round++)
        {
            var (bad, badPeer) = net.Connect(1);
            garbageSessions.Add(bad);
            var garbage = new byte[random.Next(1, 4000)];
            random.NextBytes(garbage);
            badPeer.SendRaw(garbage, net.Pass);
            // Even rounds hang up after the noise, odd rounds leave the connection open.
            if (round % 2 == 0)
            {
                badPeer.Dispose();
            }

            net.PassUntil(
                () => net.Callback.Closes.Any(c => c.Session == bad) || (round % 2 == 1 && Consumed(bad, garbage.Length)),
                "garbage handled");

            var packet = Packets.Build((ushort)round, Packets.Body(round * 13, (byte)round));
            goodPeer.Send(packet);
            net.PassUntil(() => net.Callback.From(good).Count() == round + 1, "packet on the good session");
            Assert.Equal(packet[8..], net.Callback.From(good).Last().Body);
            Assert.Equal(0, net.Frame.Send(good, packet, packet.Length));
            Assert.Equal(packet, goodPeer.Receive(packet.Length, net.Pass));
        }

        // Extra passes give a late or repeated close time to show before the counts are checked.
        for (var i = 0; i < 20; i++)
        {
            net.Pass();
        }

        Assert.DoesNotContain(net.Callback.Closes, c => c.Session == good);
        Assert.All(net.Callback.Closes, c => Assert.Contains(c.Session, garbageSessions));
        Assert.Equal(net.Callback.Closes.Count, net.Callback.Closes.Select(c => c.Session).Distinct().Count());
        // Rounds 0, 2, ... 38 hung up, which makes 20 closes certain; odd rounds may add more.
        Assert.True(net.Callback.Closes.Count >= 20, "every closed garbage peer ended its session");
        Assert.True(good.IsWorking());

        // A garbage session the peer left open was read to the last byte or ended: nothing is stuck.
        bool Consumed(NetSession session, int length)
        {
            byte[]? buffer = null;
            var held = 0;
            session.GetRecvData(ref buffer, ref held);
            var delivered = net.Callback.From(session).Sum(r => 8 + r.Body.Length);
            return delivered + held == length;
        }
    }

    /// <summary>Mostly small bodies, some medium, a few up to the largest packet.</summary>
    private static byte[] RandomBody(Random random)
    {
        var roll = random.Next(10);
        // The upper bound is exclusive, so the longest body is the maximum minus 8, which the
        // header fills to exactly the maximum.
        var length = roll < 6 ? random.Next(0, 65) : roll < 9 ? random.Next(65, 4097) : random.Next(4097, NetPackLenght.MAX_NET_PACK_LENGTH - 7);
        var body = new byte[length];
        random.NextBytes(body);
        return body;
    }

    private static int ChunkSize(Random random)
    {
        // About 30% of cuts are 1 to 16 bytes, often splitting a header; 40% reach 1500 and the
        // rest 32768, which can span several packets.
        var roll = random.Next(10);
        return roll < 3 ? random.Next(1, 17) : roll < 7 ? random.Next(17, 1501) : random.Next(1501, 32769);
    }
}
